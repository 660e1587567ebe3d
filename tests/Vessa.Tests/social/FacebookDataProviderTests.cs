using Platform;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Attack.Victims;
using Vessa.Resources;
using Vessa.Tests.net.sync;
using Vessa.UI;
using Vessa.Wallet;
using static Vessa.Social.FriendsService;

namespace Vessa.Tests.Social;

[Collection(SyncCollection.Name)]
public sealed class FacebookDataProviderTests : IDisposable
{
    private const string Token = "SECRET-TOKEN-7f3a";

    private sealed class ScriptedNetwork : ISocialNetwork
    {
        public bool IsInitialized { get; set; }
        public bool IsLoggedIn { get; set; }
        public string UserId => IsLoggedIn ? "100001" : "";
        public SocialLogInResult? Answer { get; set; } = new("", false);
        public int LogIns { get; private set; }

        public void Initialize(Action done) { IsInitialized = true; done(); }
        public void ActivateApp() { }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done)
        {
            Assert.Equal(["email", "user_friends"], permissions);
            LogIns++;
            if (Answer == null) return; // the dialog never answers
            IsLoggedIn = Answer.Succeeded;
            done(Answer);
        }

        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() => IsLoggedIn = false;
        public void GetMe(Action<SocialMe?> done) => done(new SocialMe("100001", "Tamsin", "Okafor", "tamsin@example.test"));
        public void GetFriends(Action<IReadOnlyList<SocialFriend>?> done) => done([new SocialFriend("900001", "Marla", "Quist")]);
    }

    private sealed class Progress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => 1;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    private readonly SyncRig _rig = new();
    private readonly ScriptedNetwork _network = new();
    private readonly FacebookDataProvider _provider;
    private readonly List<string> _events = [];
    private int _failed;

    public FacebookDataProviderTests()
    {
        SignalDeclarations.DeclareAll(_rig.Bus);
        _rig.Profile.Value = SyncRig.NewProfile("", "");
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(),
            new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus), new NoFriendChatUnlock());
        _provider = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async, _network);
        _provider.FbLoginFailed = () => _failed++;
        _rig.Bus.Subscribe<LoggingFacebookChangedSignal>(s => _events.Add("changed " + s.State));
        _rig.Bus.Subscribe<LoggingInFacebookSignal>(_ => _events.Add("logging in"));
        _rig.Bus.Subscribe<AllDataUpdatedSignal>(_ => _events.Add("all data"));
        _rig.Bus.Subscribe<LoggedInFacebookSignal>(_ => _events.Add("logged in"));
        _rig.Bus.Subscribe<LoggedInGameSignal>(_ => _events.Add("in game"));
        _rig.Bus.Subscribe<ServerResponseSignal>(s => _events.Add("reply " + new Uri(s.Address.Url).AbsolutePath.Trim('/')));
    }

    public void Dispose() => _rig.Dispose();

    private void Answer(RequestAddress address, object reply)
    {
        _rig.Host.Step(2);
        _rig.Server.Last(address).Complete(reply);
        _rig.Host.Step(2);
    }

    [Fact]
    public void A_log_in_downloads_saves_and_loads_friends_then_starts_the_game_once()
    {
        _provider.FbConnect(UiPrefabType.LogIn);
        _provider.FbConnect(UiPrefabType.None); // a resume while it runs
        Assert.True(_provider.LoadingInProgress);
        var server = SyncRig.NewProfile("U1", "", coins: 70);
        Answer(Api.PlayerProfileUrl, SyncRig.Reply(server, "U1"));
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        Assert.Contains("\"FbId\":\"900001\"", _rig.Server.Last(Api.UploadFriendsAddress).Body);
        Answer(Api.UploadFriendsAddress, new List<FriendResponseData>());
        Answer(Api.GetFriendsAddressV2, new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] });
        _rig.Host.Step(3);

        Assert.Equal(["changed True", "logging in", "reply main/getProfileData", "reply main/putProfileData", "reply main/putFriends",
            "reply main/getFriendsV2", "all data", "logged in", "in game", "changed False"], _events);
        Assert.False(_provider.LoadingInProgress);
        Assert.Equal(1, _network.LogIns);
        var profile = _rig.Profile.Value;
        Assert.Equal(("U1", "100001", "Tamsin", "tamsin@example.test", 70L), (profile.UserData.UserId, profile.UserData.FbId, profile.UserData.FbFirstName, profile.UserData.Email, profile.Currencies.Coins));
        Assert.Equal(["UB0700000000001"], profile.GameCache.Friends.Select(f => f.User.UserId));
        Assert.Contains(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginCompletedEvent && t.Data.Contains("\"status\":\"success\"") && t.Data.Contains("100001"));
        Assert.DoesNotContain(_rig.Telemetry, t => t.Data.Contains(Token));
    }

    [Fact]
    public void A_log_in_rebuilds_the_chats_from_the_logs_and_brings_back_the_messages_left_unsent()
    {
        var wallet = new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus);
        var unlock = new NoFriendChatUnlock();
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(), wallet, unlock);
        var victims = new VictimService(_rig.PlayerDataService, _rig.Bus, _rig.Server, friends, wallet, _rig.GameConfig, new LocalAttackHub());
        using var chat = new ChatService(_rig.Bus, friends, _rig.PlayerDataService, victims, wallet, new GameSettings.Settings(), unlock, _rig.Server);
        var provider = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async, _network,
            chat: chat, saves: _rig.Store);
        // The last run ended with a message to Marla still unsent.
        var body = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = "are you there?" } });
        Assert.True(_rig.Store.SaveChatHistory(new LocalChatHistoryData
        {
            History = [new ChatInfo { ChatId = "C-M", MessageHistory = [], AttackHistory = [] }],
            UnsentMessages = [new ChatInfo { ChatId = "C-M", MessageHistory = [new MessageHistoryEntry { SenderUserId = "U1", Time = 50, Message = body }] }],
        }).Success);

        provider.FbConnect(UiPrefabType.LogIn);
        Answer(Api.PlayerProfileUrl, SyncRig.Reply(SyncRig.NewProfile("U1", ""), "U1"));
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        Answer(Api.UploadFriendsAddress, new List<FriendResponseData>());
        Answer(Api.GetFriendsAddressV2, new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] });
        var marla = Assert.Single(_rig.Profile.Value.GameCache.Friends);
        marla.User.ChatId = "C-M";
        var hello = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = "hello" } });
        Answer(Api.ChatLog, new ChatLogsResponse
        {
            Chats = [new ChatInfo { ChatId = "C-M", MessageHistory = [new MessageHistoryEntry { MessageId = 4, SenderUserId = "UB0700000000001", Time = 40, Message = hello }] }],
        });
        _rig.Host.Step(3);

        Assert.False(provider.LoadingInProgress);
        Assert.Equal([("hello", false, false), ("are you there?", true, true)],
            marla.ChatMessages.Select(m => (m.ChatData.MessageData.Message, m.Mine, m.ChatData.IsLoading)));
        Assert.Equal(["changed True", "logging in", "reply main/getProfileData", "reply main/putProfileData", "reply main/putFriends",
            "reply main/getFriendsV2", "reply api/chatlogs/batch", "all data", "logged in", "in game", "changed False"], _events);
    }

    public static TheoryData<string, bool> Refusals => new() { { "", true }, { "The social network cannot be reached", false } };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_cancel_or_an_error_sends_nothing_and_reports_failure(string error, bool cancelled)
    {
        _network.Answer = new SocialLogInResult(error, cancelled);
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.Step(3);
        Assert.Equal(["changed True", "logging in", "changed False"], _events);
        Assert.Empty(_rig.Server.Sent);
        Assert.Equal(1, _failed);
        Assert.False(_provider.LoadingInProgress);
        Assert.Contains(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginCompletedEvent && t.Data.Contains(cancelled ? "cancelled" : error));
    }

    [Fact]
    public void A_back_end_slower_than_the_bound_fails_the_log_in_and_a_new_one_may_start()
    {
        _network.IsLoggedIn = true; // a returning player: no dialog
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.Step(2);
        Assert.Equal(0, _network.LogIns);
        Assert.Single(_rig.Server.Sent, e => e.Address.Equals(Api.PlayerProfileUrl));
        _rig.Host.StepSeconds(FacebookDataProvider.DefaultWaitLimit.TotalSeconds - 1);
        Assert.True(_provider.LoadingInProgress);
        _rig.Host.StepSeconds(2);
        Assert.False(_provider.LoadingInProgress);
        Assert.Equal(1, _failed);
        Assert.DoesNotContain("logged in", _events);

        _provider.FbConnect(UiPrefabType.LogIn);
        Assert.True(_provider.LoadingInProgress);
    }
}
