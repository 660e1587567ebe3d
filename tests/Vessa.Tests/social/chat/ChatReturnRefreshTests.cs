/*
 * Checks that chats survive a pause and return of the app when the server cannot supply them. The
 * constructor wires a real ChatService, FriendsService and FacebookDataProvider to the loader of
 * the sync rig, with LateSocial breaking the circle between loader and provider. The test builds a
 * chat, pauses so that the loader writes the history file, empties the chat, and returns while
 * both server requests fail. The chat must then come back from the file with the same rows and no
 * further payment.
 */
using Platform;
using Vessa.App;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Tests.net.sync;
using Vessa.Wallet;

namespace Vessa.Tests.Social.Chat;

/// <summary>The data loader's local save and return refresh carrying real chats through the social side.</summary>
[Collection(SyncCollection.Name)]
public sealed class ChatReturnRefreshTests : IDisposable
{
    /// <summary>The loader takes its social side when built; the real one needs the loader's parts first.</summary>
    private sealed class LateSocial : ISocialSync
    {
        /// <summary>
        /// Begins as the do-nothing instance, so the loader has something to call until the
        /// constructor puts the real provider here.
        /// </summary>
        public ISocialSync Inner = NoSocialSync.Instance;
        public bool LoadingInProgress => Inner.LoadingInProgress;
        public bool HasFb => true;
        public void RefreshFriends() => Inner.RefreshFriends();
        public void GetAllChatHistory(Action<bool, List<ChatInfo>?> callback) => Inner.GetAllChatHistory(callback);
        public LocalChatHistoryData? ScrapeLocalChatHistory() => Inner.ScrapeLocalChatHistory();
        public void ApplyRefreshedChats(List<ChatInfo>? chats) => Inner.ApplyRefreshedChats(chats);
    }

    /// <summary>
    /// Fixed answers, enough to construct FriendsService; the test asserts nothing about levels or
    /// invite bonuses.
    /// </summary>
    private sealed class Progress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => 1;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    private readonly LateSocial _social = new();
    private readonly SyncRig _rig;
    private readonly ChatService _chat;

    public ChatReturnRefreshTests()
    {
        // The order matters: the rig needs a social side to build its loader, the services need
        // the rig's parts, and only then can the provider be made and set as Inner.
        _rig = new SyncRig(social: _social);
        // Declares the signals on the bus before the services that take this bus are built.
        SignalDeclarations.DeclareAll(_rig.Bus);
        var wallet = new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus);
        var unlock = new NoFriendChatUnlock();
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new Progress(), wallet, unlock);
        var victims = new VictimService(_rig.PlayerDataService, _rig.Bus, _rig.Server, friends, wallet, _rig.GameConfig, new LocalAttackHub());
        _chat = new ChatService(_rig.Bus, friends, _rig.PlayerDataService, victims, wallet, new GameSettings.Settings(), unlock, _rig.Server);
        // The loader is passed as a function, so it is looked up when needed. The chat and the
        // store are the same objects the test inspects, so what the loader saves and restores is
        // visible there.
        _social.Inner = new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async,
            new NoNetwork(), chat: _chat, saves: _rig.Store);
    }

    public void Dispose()
    {
        // The chat service goes first because it was built on the rig's bus and data service.
        _chat.Dispose();
        _rig.Dispose();
    }

    private static MessageHistoryEntry Said(string sender, string text, long time) =>
        new() { SenderUserId = sender, Time = time, Message = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } }) };

    /// <summary>
    /// The server is failed in two places, the friends request and then the chat log, which leaves
    /// the saved file as the only source for the rebuild.
    /// </summary>
    [Fact]
    public void With_the_chat_logs_down_the_return_rebuilds_the_same_chats_from_the_file_and_pays_nothing_twice()
    {
        _rig.Profile.Value = SyncRig.NewProfile("U1", "fb-1");
        var profile = _rig.Profile.Value;
        var marla = new FriendVictim { User = new SimpleUserData { UserId = "M1", Name = "Marla", ChatId = "C-M" }, FriendType = FriendType.Friend };
        profile.GameCache.Friends.Add(marla);
        // Yields four rows: the message, the two attacks, and the outcome of 0.4 answering 0.6,
        // which the player wins.
        _chat.UpdateChatInfo([new ChatInfo
        {
            ChatId = "C-M",
            MessageHistory = [Said("M1", "hi", 100)],
            AttackHistory =
            [
                new AttackHistoryEntry { AttackId = 1, Attacker = "U1", Target = "M1", Damage = 0.6, Time = 200 },
                new AttackHistoryEntry { AttackId = 2, Attacker = "M1", Target = "U1", Damage = 0.4, Time = 300, PreviousAttackId = 1 },
            ],
        }]);
        // Taken after the win has been paid, so an equal balance at the end means the rebuild from
        // the file paid nothing more.
        var stars = profile.Currencies.Stars;
        string[] Rows() => [.. marla.ChatMessages.Select(m => $"{m.Timestamp} {ChatService.GetChatType(m.ChatData)} {m.Mine}")];
        var before = Rows();
        Assert.Equal(4, before.Length);

        // Away: the local save writes the history; the chats are lost meanwhile (as after a rebuild of nothing).
        _rig.Loader.OnApplicationPausing(true);
        Assert.True(File.Exists(_rig.Store.DataPathChatHistory));
        // Emptied only after the pause has written the file; done earlier, the save would have had
        // no rows to store.
        marla.ChatMessages.Clear();
        // Comes back after 120 seconds away, which starts the return refresh that the next steps
        // advance.
        _rig.Loader.OnApplicationPausing(false, TimeSpan.FromSeconds(120));
        _rig.Host.Step(2);
        // Each failure needs its request to exist already, so the host is stepped before it. The
        // chat log is asked for even though the friends request failed.
        _rig.Server.Last(Api.GetFriendsAddressV2).Fail(500);
        _rig.Host.Step(2);
        _rig.Server.Last(Api.ChatLog).Fail(503);
        _rig.Host.Step(3);

        // Both failures must still let the refresh finish, not leave it marked as running.
        Assert.False(_rig.Loader.ResumeRefreshRunning);
        Assert.Equal(before, Rows());
        Assert.Equal(stars, profile.Currencies.Stars);
    }

    /// <summary>
    /// Appears logged in under fb-1, the id the profile was made with, but each graph request ends
    /// at once with the error "offline". Only requests to the game server are left to the test's
    /// control.
    /// </summary>
    private sealed class NoNetwork : ISocialNetwork
    {
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        public string UserId => "fb-1";
        public void Initialize(Action done) => done();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done) { }
        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() { }
        public void GraphRequest(string query, Action<SocialGraphResult> done) => done(new SocialGraphResult("offline", null));
    }
}
