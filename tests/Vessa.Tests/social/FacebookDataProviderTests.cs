/*
 * Drives a FacebookDataProvider through whole log-ins with no real network: ScriptedNetwork plays
 * the social side, and SyncRig supplies the clock, the server, the bus and the profile. A test
 * starts the flow with FbConnect, then answers the server requests in the order the flow sends
 * them, since each reply lets it move to the next request. Steps of the rig's host advance time,
 * so waits and back-offs are measured on its clock. Signals land in shared lists as plain text,
 * and the tests compare those lists to check what happened and in which order.
 */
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

/// <summary>
/// The tests share the SyncCollection collection, so xUnit does not run them in parallel with the
/// others in it. xUnit builds a new instance for each test case, so the lists and counters below
/// start empty every time.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class FacebookDataProviderTests : IDisposable
{
    /// <summary>
    /// Placed in the log-in answer so that a test can search the telemetry for it and show that it
    /// did not leak there.
    /// </summary>
    private const string Token = "SECRET-TOKEN-7f3a";

    /// <summary>
    /// Answers inside the call itself, on the caller's stack, unless a reply is held or the answer
    /// is null. The flow must therefore cope with callbacks that run before the request method
    /// returns.
    /// </summary>
    private sealed class ScriptedNetwork : ISocialNetwork
    {
        public bool IsInitialized { get; set; }
        public bool IsLoggedIn { get; set; }
        public string UserId => IsLoggedIn ? "100001" : "";
        /// <summary>
        /// The raw string starts with two dollar signs, so single braces are JSON and only the
        /// doubled ones insert Token. Tests replace the value before FbConnect to script a cancel
        /// or an error.
        /// </summary>
        public SocialLogInResult? Answer { get; set; } = new("", false, $$"""{"access_token":"{{Token}}","user_id":"100001"}""");
        public int LogIns { get; private set; }
        public int Activations { get; private set; }
        /// <summary>How many of the next "/me" requests fail.</summary>
        public int FailMe { get; set; }
        /// <summary>The friends reply, held until the test lets it go when set.</summary>
        public Action? HeldFriends { get; private set; }
        /// <summary>
        /// Must be set before the flow asks for friends, because it is read when the request
        /// arrives.
        /// </summary>
        public bool HoldFriends { get; set; }
        /// <summary>
        /// Holds each query with its time, failed ones included, so the gaps between repeated asks
        /// can be computed.
        /// </summary>
        public List<(string Query, double At)> Graph { get; } = [];
        public Func<double> Clock { get; set; } = () => 0;

        public void Initialize(Action done) { IsInitialized = true; done(); }
        public void ActivateApp() => Activations++;

        /// <summary>
        /// Checks the exact permissions and their order. The count goes up before the null check,
        /// so a dialog that gives no answer still counts as a log-in.
        /// </summary>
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

        public void GraphRequest(string query, Action<SocialGraphResult> done)
        {
            Graph.Add((query, Clock()));
            if (query == FacebookDataProvider.MeQuery)
            {
                // The counter drops on each "/me" request, also below zero. With FailMe = 2 the
                // tests are 2 > 0, 1 > 0 and 0 > 0, so two requests fail and the third succeeds.
                if (FailMe-- > 0) done(new SocialGraphResult("Graph down", null));
                else done(new SocialGraphResult("", new Dictionary<string, object?> { ["id"] = "100001", ["first_name"] = "Tamsin", ["last_name"] = "Okafor", ["email"] = "tamsin@example.test" }));
                return;
            }
            // A query other than the two known ones fails the test here.
            Assert.Equal(FacebookDataProvider.FriendsQuery, query);
            // The second entry is a plain string instead of a dictionary, so the provider has to
            // get past an element of the wrong type and still use Marla's.
            var reply = new SocialGraphResult("", new Dictionary<string, object?>
            {
                ["data"] = new List<object?> { new Dictionary<string, object?> { ["id"] = "900001", ["first_name"] = "Marla", ["last_name"] = "Quist" }, "not a friend" },
            });
            if (HoldFriends) HeldFriends = () => done(reply);
            else done(reply);
        }
    }

    /// <summary>
    /// Fixed values keep levels and invite bonuses out of these tests; a bonus of 0 leaves the
    /// coins as the server sent them.
    /// </summary>
    private sealed class Progress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => 1;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    private readonly SyncRig _rig = new();
    private readonly ScriptedNetwork _network = new();
    private readonly FacebookDataProvider _provider;
    /// <summary>
    /// One list for all the signals, so a test can assert the order between different kinds and not
    /// just that each one came.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly List<float> _progress = [];
    private readonly DesktopSocialAppEvents _appEvents = new() { IsLoggedIn = true };
    /// <summary>
    /// Counts calls of FbLoginFailed; the failure tests expect exactly 1, so a flow that reports
    /// twice is caught.
    /// </summary>
    private int _failed;

    /// <summary>
    /// Signals are declared before anything subscribes or fires. The clock is handed to the network
    /// here so that the Graph times and the host's steps use the same time base.
    /// </summary>
    public FacebookDataProviderTests()
    {
        SignalDeclarations.DeclareAll(_rig.Bus);
        _rig.Profile.Value = SyncRig.NewProfile("", "");
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(),
            new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus), new NoFriendChatUnlock());
        // This provider gets neither a chat service nor a save store, so its flow asks for no chat
        // logs; the two chat tests build their own provider with both.
        _provider = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async, _network,
            appEvents: _appEvents);
        _network.Clock = () => _rig.Host.Clock.Now;
        _provider.FbLoginFailed = () => _failed++;
        _rig.Bus.Subscribe<LoggingFacebookChangedSignal>(s => _events.Add("changed " + s.State));
        _rig.Bus.Subscribe<LoggingInFacebookSignal>(_ => _events.Add("logging in"));
        _rig.Bus.Subscribe<AllDataUpdatedSignal>(_ => _events.Add("all data"));
        _rig.Bus.Subscribe<LoggedInFacebookSignal>(_ => _events.Add("logged in"));
        _rig.Bus.Subscribe<LoggedInGameSignal>(_ => _events.Add("in game"));
        // Only the path is kept, without its slashes at the ends, so the expected text does not
        // depend on the host name.
        _rig.Bus.Subscribe<ServerResponseSignal>(s => _events.Add("reply " + new Uri(s.Address.Url).AbsolutePath.Trim('/')));
        _rig.Bus.Subscribe<NetworkStateUpdatedSignal>(s => _events.Add("network " + s.NetworkAvailable));
        _rig.Bus.Subscribe<LoadingProgressChangedSignal>(s => _progress.Add(s.Progress));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The steps before the reply give the flow time to send the request, and those after it let
    /// the flow act on the reply. Last takes the newest request to that address, which matters
    /// where the flow asks the same one twice.
    /// </summary>
    private void Answer(RequestAddress address, object reply)
    {
        _rig.Host.Step(2);
        _rig.Server.Last(address).Complete(reply);
        _rig.Host.Step(2);
    }

    /// <summary>The friends' download, then the statuses it asks for next: each friend's chat is "C-" and its user id unless given.</summary>
    private void AnswerFriends(GetFriendsResponse friends, params (string UserId, string ChatId)[] chats)
    {
        Answer(Api.GetFriendsAddressV2, friends);
        // A friend missing from chats gives the default tuple, whose ChatId is null, so "UB1"
        // would get "C-UB1". Friends may be null in the reply and then counts as empty.
        Answer(Api.GetAllFriendsInfo, new FriendsResponse
        {
            Friends = [.. (friends.Friends ?? []).Select(f => new FriendStatusInfo
            {
                UserId = f.UserId, ChatId = chats.FirstOrDefault(c => c.UserId == f.UserId).ChatId ?? "C-" + f.UserId,
            })],
        });
    }

    /// <summary>
    /// Walks the whole successful path. The second FbConnect comes while the first still runs and
    /// must join it: one dialog, one "logging in" and one "in game" are expected.
    /// </summary>
    [Fact]
    public void A_log_in_downloads_saves_and_loads_friends_then_starts_the_game_once()
    {
        _provider.FbConnect(UiPrefabType.LogIn);
        _provider.FbConnect(UiPrefabType.None); // a resume while it runs
        Assert.True(_provider.LoadingInProgress);
        var server = SyncRig.NewProfile("U1", "", coins: 70);
        Answer(Api.PlayerProfileUrl, SyncRig.Reply(server, "U1"));
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        // Checked before the upload is answered: the friend from the social network is already in
        // the body sent to the server.
        Assert.Contains("\"FbId\":\"900001\"", _rig.Server.Last(Api.UploadFriendsAddress).Body);
        Answer(Api.UploadFriendsAddress, new List<FriendResponseData>());
        AnswerFriends(new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] });
        _rig.Host.Step(3);

        // The full order is the contract: the profile is fetched, then saved, then friends are
        // uploaded, fetched and given statuses. "all data" comes only after those, and "changed
        // False" closes the flow.
        Assert.Equal(["changed True", "logging in", "reply main/getProfileData", "reply main/putProfileData", "reply main/putFriends",
            "reply main/getFriendsV2", "reply api/friends/all", "all data", "network True", "logged in", "in game", "changed False"], _events);
        // Exact values in rising order; a step that is skipped, repeated or moved changes this
        // list.
        Assert.Equal([0.1f, 0.3f, 0.5f, 0.6f, 0.7f, 0.85f, 1f], _progress);
        Assert.False(_provider.LoadingInProgress);
        Assert.Equal(1, _network.LogIns);
        Assert.Equal(1, _network.Activations);
        // The second profile load, which fetches the server configuration, went out beside the flow.
        Assert.Equal(2, _rig.Server.Count(Api.PlayerProfileUrl));
        // Assert.Single also returns the event. Its method parameter is "LogIn", the name of the
        // prefab type passed to the first FbConnect.
        var registration = Assert.Single(_appEvents.Events);
        Assert.Equal((FacebookDataProvider.RegistrationEvent, "LogIn"), (registration.Name, registration.Parameters![FacebookDataProvider.RegistrationMethodParameter]));
        Assert.Contains(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginStartedEvent);
        Assert.Contains(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginCompletedEvent && t.Data.Contains("\"result\":\"\""));
        // The result mixes two sources: the user id and the 70 coins come from the server's
        // profile, the social id, first name and email from the "/me" record.
        var profile = _rig.Profile.Value;
        Assert.Equal(("U1", "100001", "Tamsin", "tamsin@example.test", 70L), (profile.UserData.UserId, profile.UserData.FbId, profile.UserData.FbFirstName, profile.UserData.Email, profile.Currencies.Coins));
        Assert.Equal(["UB0700000000001"], profile.GameCache.Friends.Select(f => f.User.UserId));
        Assert.Contains(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginCompletedEvent && t.Data.Contains("\"status\":\"success\"") && t.Data.Contains("100001"));
        Assert.DoesNotContain(_rig.Telemetry, t => t.Data.Contains(Token));
    }

    /// <summary>
    /// Covers two sources of messages at once: the server's chat log and the unsent messages saved
    /// on the device. Both must end up in the same friend's chat.
    /// </summary>
    [Fact]
    public void A_log_in_rebuilds_the_chats_from_the_logs_and_brings_back_the_messages_left_unsent()
    {
        // The chat service and the provider must share one FriendsService, bus and player data,
        // since the chats are attached to the friends that the flow loads.
        var wallet = new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus);
        var unlock = new NoFriendChatUnlock();
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(), wallet, unlock);
        var victims = new VictimService(_rig.PlayerDataService, _rig.Bus, _rig.Server, friends, wallet, _rig.GameConfig, new LocalAttackHub());
        using var chat = new ChatService(_rig.Bus, friends, _rig.PlayerDataService, victims, wallet, new GameSettings.Settings(), unlock, _rig.Server);
        var provider = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async, _network,
            chat: chat, saves: _rig.Store);
        // The last run ended with a message to Marla still unsent.
        var body = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = "are you there?" } });
        // Saved before FbConnect so that the flow finds it. The history for "C-M" is empty here,
        // so "hello" can only come from the server, and "are you there?" only from the unsent
        // list.
        Assert.True(_rig.Store.SaveChatHistory(new LocalChatHistoryData
        {
            History = [new ChatInfo { ChatId = "C-M", MessageHistory = [], AttackHistory = [] }],
            UnsentMessages = [new ChatInfo { ChatId = "C-M", MessageHistory = [new MessageHistoryEntry { SenderUserId = "U1", Time = 50, Message = body }] }],
        }).Success);

        provider.FbConnect(UiPrefabType.LogIn);
        Answer(Api.PlayerProfileUrl, SyncRig.Reply(SyncRig.NewProfile("U1", ""), "U1"));
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        Answer(Api.UploadFriendsAddress, new List<FriendResponseData>());
        // Marla is new on this device: her chat id comes with the statuses, which the chat logs wait for.
        AnswerFriends(new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] }, ("UB0700000000001", "C-M"));
        // Taken before the chat logs arrive and read again afterwards, so the messages have to be
        // added to this same friend object.
        var marla = Assert.Single(_rig.Profile.Value.GameCache.Friends);
        Assert.Contains("C-M", _rig.Server.Last(Api.ChatLog).Body);
        var hello = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = "hello" } });
        Answer(Api.ChatLog, new ChatLogsResponse
        {
            Chats = [new ChatInfo { ChatId = "C-M", MessageHistory = [new MessageHistoryEntry { MessageId = 4, SenderUserId = "UB0700000000001", Time = 40, Message = hello }] }],
        });
        _rig.Host.Step(3);

        Assert.False(provider.LoadingInProgress);
        // Each tuple is text, Mine, IsLoading. The message sent by "U1", the player's own id, is
        // Mine and still loading; Marla's is neither. The order also follows the times, 40 before
        // 50.
        Assert.Equal([("hello", false, false), ("are you there?", true, true)],
            marla.ChatMessages.Select(m => (m.ChatData.MessageData.Message, m.Mine, m.ChatData.IsLoading)));
        // The chat log reply stands between the statuses and "all data", which shows that the flow
        // waits for it before it announces the data.
        Assert.Equal(["changed True", "logging in", "reply main/getProfileData", "reply main/putProfileData", "reply main/putFriends",
            "reply main/getFriendsV2", "reply api/friends/all", "reply api/chatlogs/batch", "all data", "network True", "logged in", "in game", "changed False"], _events);
    }

    /// <summary>
    /// The chat log request fails, so the device's saved history is the only source left. The flow
    /// also saves at its end, and that save must not overwrite the history with an empty chat.
    /// </summary>
    [Fact]
    public void A_log_in_without_the_chat_logs_takes_the_chats_from_the_device_and_its_save_keeps_them()
    {
        var wallet = new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus);
        var unlock = new NoFriendChatUnlock();
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(), wallet, unlock);
        var victims = new VictimService(_rig.PlayerDataService, _rig.Bus, _rig.Server, friends, wallet, _rig.GameConfig, new LocalAttackHub());
        using var chat = new ChatService(_rig.Bus, friends, _rig.PlayerDataService, victims, wallet, new GameSettings.Settings(), unlock, _rig.Server);
        var provider = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async, _network,
            chat: chat, saves: _rig.Store);
        var hello = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = "hello" } });
        Assert.True(_rig.Store.SaveChatHistory(new LocalChatHistoryData
        {
            History = [new ChatInfo { ChatId = "C-M", MessageHistory = [new MessageHistoryEntry { MessageId = 4, SenderUserId = "UB0700000000001", Time = 40, Message = hello }], AttackHistory = [] }],
            UnsentMessages = [],
        }).Success);

        provider.FbConnect(UiPrefabType.LogIn);
        Answer(Api.PlayerProfileUrl, SyncRig.Reply(SyncRig.NewProfile("U1", ""), "U1"));
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        Answer(Api.UploadFriendsAddress, new List<FriendResponseData>());
        AnswerFriends(new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] }, ("UB0700000000001", "C-M"));
        // Lets the chat log request go out first, because the next line picks it up by its
        // address.
        _rig.Host.Step(2);
        using (new LogCapture()) _rig.Server.Last(Api.ChatLog).Fail(500);
        _rig.Host.Step(3);

        Assert.False(provider.LoadingInProgress);
        var marla = Assert.Single(_rig.Profile.Value.GameCache.Friends);
        Assert.Equal(["hello"], marla.ChatMessages.Select(m => m.ChatData.MessageData.Message));
        // The flow's own save wrote the same chat back, not an empty one.
        Assert.True(_rig.Store.LoadChatHistory(out var saved));
        // Reads the store again after the flow. Message id 4 was seeded on the device and was sent
        // by no server reply, so finding it shows that the chat survived the save.
        Assert.Equal([4L], saved.History.Single(c => c.ChatId == "C-M").MessageHistory.Select(m => m.MessageId));
    }

    /// <summary>
    /// Pairs of error text and cancelled flag: a cancel has an empty error, a real error has
    /// cancelled false.
    /// </summary>
    public static TheoryData<string, bool> Refusals => new() { { "", true }, { "The social network cannot be reached", false } };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_cancel_or_an_error_sends_nothing_and_reports_failure(string error, bool cancelled)
    {
        _network.Answer = new SocialLogInResult(error, cancelled);
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.Step(3);
        // The flow opens and closes, with no "logged in" or "in game" between.
        Assert.Equal(["changed True", "logging in", "changed False"], _events);
        // Progress stays at the first value, since the flow stops at the dialog.
        Assert.Equal([0.1f], _progress);
        Assert.Empty(_rig.Server.Sent);
        Assert.Empty(_network.Graph);
        Assert.Empty(_appEvents.Events);
        Assert.Equal(1, _failed);
        Assert.False(_provider.LoadingInProgress);
        // A cancel has no error text to look for, so the telemetry must carry the word
        // "cancelled"; otherwise it must carry the error itself.
        Assert.Contains(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginCompletedEvent && t.Data.Contains(cancelled ? "cancelled" : error));
    }

    /// <summary>
    /// The profile request is left unanswered. The flow must still run one second before the limit,
    /// have ended about one second after it, and leave nothing behind that blocks another
    /// FbConnect.
    /// </summary>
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

    /// <summary>Answers the flow's requests as they come, from the profile download to the friends list.</summary>
    private void AnswerTheRest()
    {
        // The same profile answers both profile requests: the flow's first download and the second
        // load that follows the save.
        var profile = SyncRig.Reply(SyncRig.NewProfile("U1", ""), "U1");
        Answer(Api.PlayerProfileUrl, profile);
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        Answer(Api.PlayerProfileUrl, profile);
        // The upload is answered only when it is open, so the helper also serves a flow that sends
        // no upload.
        if (_rig.Server.Open.Any(e => e.Address.Equals(Api.UploadFriendsAddress))) Answer(Api.UploadFriendsAddress, new List<FriendResponseData>());
        AnswerFriends(new GetFriendsResponse());
        _rig.Host.Step(4);
    }

    /// <summary>
    /// Two failures give three asks, at about 0, 1 and 3 seconds, so the four seconds stepped here
    /// cover them all.
    /// </summary>
    [Fact]
    public void A_failing_record_is_asked_again_after_one_then_two_seconds_and_the_flow_goes_on()
    {
        _network.IsLoggedIn = true;
        _network.FailMe = 2;
        var start = _rig.Host.Clock.Now;
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.StepSeconds(4);
        var asks = _network.Graph.Where(g => g.Query == FacebookDataProvider.MeQuery).Select(g => g.At - start).ToList();
        Assert.Equal(3, asks.Count);
        // The range allows for the host's time steps: the wait may end a little early or late, but
        // a gap of 2 seconds would fail.
        Assert.InRange(asks[1] - asks[0], 0.95, 1.2);
        Assert.InRange(asks[2] - asks[1], 1.95, 2.2);
        // By now the record has arrived on the third ask and the profile download is out, once, in
        // spite of the repeats.
        Assert.Equal(1, _rig.Server.Count(Api.PlayerProfileUrl));
        AnswerTheRest();
        Assert.Contains("logged in", _events);
        // A returning player: no dialog, no log-in telemetry, no registration.
        Assert.Equal(0, _network.LogIns);
        Assert.DoesNotContain(_rig.Telemetry, t => t.Key == FacebookDataProvider.LoginStartedEvent);
        Assert.Empty(_appEvents.Events);
    }

    /// <summary>
    /// Steps to 9.5, 10.5 and 12 seconds with the server silent. The loss must be reported between
    /// the first two, and the flow must still finish once the answers come.
    /// </summary>
    [Fact]
    public void A_flow_of_twelve_seconds_reports_the_network_lost_at_ten_and_back_at_its_end()
    {
        _network.IsLoggedIn = true;
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.StepSeconds(9.5);
        Assert.DoesNotContain("network False", _events);
        _rig.Host.StepSeconds(1);
        Assert.Contains("network False", _events);
        _rig.Host.StepSeconds(1.5);
        AnswerTheRest();
        // Exactly one signal each way: the loss is not repeated while the wait goes on, and the
        // end of the flow takes it back.
        Assert.Equal(["network False", "network True"], _events.Where(e => e.StartsWith("network", StringComparison.Ordinal)));
        Assert.Contains("logged in", _events);
    }

    /// <summary>
    /// The friends reply is held until the profile save has been answered. The flow must go on
    /// without it, so the late reply causes no upload, while the friends list from the server loads
    /// as usual.
    /// </summary>
    [Fact]
    public void A_late_friends_reply_uploads_nothing_and_the_servers_list_still_loads()
    {
        _network.IsLoggedIn = true;
        _network.HoldFriends = true;
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.Step(2);
        var profile = SyncRig.Reply(SyncRig.NewProfile("U1", ""), "U1");
        Answer(Api.PlayerProfileUrl, profile);
        Answer(Api.PlayerProfileUrlPut, new ProfilePutResponse { Updated = true, UserId = "U1" });
        // The callback is set only if the flow did ask for friends; were it null, the call would
        // throw and fail the test.
        _network.HeldFriends!();
        AnswerFriends(new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] });
        _rig.Host.Step(4);
        Assert.Contains("logged in", _events);
        Assert.Equal(0, _rig.Server.Count(Api.UploadFriendsAddress));
        Assert.Equal(["UB0700000000001"], _rig.Profile.Value.GameCache.Friends.Select(f => f.User.UserId));
    }

    public static TheoryData<string> Stops => ["maintenance", "log-in forbidden"];

    /// <summary>
    /// Both signals are fired while the profile request is open. That request stays unanswered, so
    /// the second press also shows that the first flow's leftovers do not disturb the next one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stops))]
    public void Maintenance_or_a_forbidden_log_in_ends_the_flow_at_once_and_a_later_press_logs_in(string stop)
    {
        _network.IsLoggedIn = true;
        _provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.Step(2);
        if (stop == "maintenance") _rig.Bus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.ServerMaintenance, default)));
        else _rig.Bus.Fire(new ConnectionDroppedSignal());
        _rig.Host.Step(2);
        Assert.False(_provider.LoadingInProgress);
        Assert.Equal(1, _failed);

        _provider.FbConnect(UiPrefabType.LogIn);
        AnswerTheRest();
        // Passes only if "logged in" occurs once, so the stopped flow must not finish beside the
        // new one.
        Assert.Single(_events, "logged in");
    }

    /// <summary>
    /// The total bound is the second limit, 20 seconds: the flow still runs after 19 and has ended
    /// by 22. The first limit, 15, has passed by then without ending it.
    /// </summary>
    [Fact]
    public void A_record_that_never_comes_ends_the_flow_after_its_total_bound_with_the_back_off_between_asks()
    {
        var provider = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService,
            new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(), new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus), new NoFriendChatUnlock()),
            _rig.Async, _network, limits: new LogInLimits(TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(20)));
        var failed = 0;
        provider.FbLoginFailed = () => failed++;
        _network.IsLoggedIn = true;
        // Large enough that each ask in this test fails.
        _network.FailMe = int.MaxValue;
        var start = _rig.Host.Clock.Now;
        provider.FbConnect(UiPrefabType.LogIn);
        _rig.Host.StepSeconds(19);
        Assert.True(provider.LoadingInProgress);
        _rig.Host.StepSeconds(3);
        Assert.False(provider.LoadingInProgress);
        Assert.Equal(1, failed);
        // Asked at once, then after 1, 2, 4 and 8 s: 0, 1, 3, 7 and 15 s into the flow.
        var asks = _network.Graph.Select(g => Math.Round(g.At - start)).ToList();
        // The waits double, and the sums 1, 1+2, 3+4 and 7+8 give the times. A further wait of 16
        // seconds would end at 31, past the bound, so there is no sixth ask.
        Assert.Equal([0, 1, 3, 7, 15], asks);
        Assert.Empty(_rig.Server.Sent);
    }
}
