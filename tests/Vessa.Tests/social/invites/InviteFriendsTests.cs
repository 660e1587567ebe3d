/*
 * Tests friend invitations from the decision to offer the popup to what its button sets off.
 * InviteOfferTests runs InviteFriendsService over a popup history kept in the profile, and
 * InviteRewardRecordTests reads the reward records from JSON. InviteThroughAppRequestTests calls
 * FacebookDataProvider.InviteFriends, which starts a log-in, shares through Messenger or asks the
 * app request dialog, depending on the fakes it is given. InviteFriendsPopupTests clicks the
 * button in a running popup, with the provider and a tutorial bound behind it.
 */
using Kiln.Signals;
using Platform;
using qmx.core.persistance;
using System.Text.Json.Nodes;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using Vessa.UI;
using Vessa.Wallet;
using Vessa.App;
using Vessa.Tests.Game.Data;

namespace Vessa.Tests.Social;

/// <summary>
/// The tests pin the server clock, and classes in one xUnit collection do not run side by side.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class InviteOfferTests
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The services hold the box, not the profile, so a test can change or empty Value after
    /// construction and they see it at the next read.
    /// </summary>
    private readonly Box<PlayerData> _profile = new() { Value = new PlayerData() };
    private readonly SignalBus _bus = new();
    /// <summary>
    /// The service gets this list's Add as its way to open a popup, so an offer shows up here as a
    /// recorded type and no UI is needed.
    /// </summary>
    private readonly List<UiPrefabType> _opened = [];
    private readonly PopupHistoryService _history;
    private readonly InviteFriendsService _service;

    public InviteOfferTests()
    {
        _bus.DeclareSignal<LongLostFocus>();
        var players = new PlayerDataService(_profile, new GameConfigService(new Box<GameConfig>(), new TextResources("{}")), _bus);
        _history = new PopupHistoryService(_bus, players);
        _service = new InviteFriendsService(_opened.Add, players, _history, new SocialService(new GameSettings.Settings()));
    }

    /// <summary>
    /// Fails the test when the history has no invite entry. Tests call it again after the service
    /// has run, to read the entry's state at that point.
    /// </summary>
    private PopupHistoryData Entry()
    {
        Assert.True(_history.TryGet(PopupHistoryTarget.InviteFriends(), out var entry));
        return entry;
    }

    /// <summary>
    /// Writes an earlier offer straight into the profile, marked as showable and with LastSeen in
    /// Unix seconds. With Now at 12:00, five hours ago gives 07:00 UTC. It appends without looking
    /// for an existing entry, so call it once per test.
    /// </summary>
    private void LastOffered(TimeSpan ago) => _profile.Value!.PopupHistory.HistoryDatas.Add(new PopupHistoryData
    {
        Target = PopupHistoryTarget.InviteFriends(),
        Information = new PopupHistoryInformation { ShowInfo = PopupShowInfo.Show, LastSeen = new DateTimeOffset(Now - ago).ToUnixTimeSeconds() },
    });

    /// <summary>
    /// Five and seven hours bracket the six-hour wait. The row with one attack and 100 hours shows
    /// that time alone is not enough, and the last row that two attacks are.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(5, 7, true)]
    [InlineData(1, 100, false)]
    [InlineData(2, 7, true)]
    public void The_popup_is_offered_to_players_with_attacks_six_hours_after_the_last_offer(int attacks, int hoursAgo, bool offered)
    {
        using var clock = new PinnedServerClock(Now);
        _profile.Value!.GameCache.NumberOfAttacks = attacks;
        LastOffered(TimeSpan.FromHours(hoursAgo));
        // Taken before the call, because an accepted offer overwrites LastSeen and a refused one
        // must leave it as it was.
        var before = Entry().Information.LastSeen;

        Assert.Equal(offered, _service.CheckIfInviteFriends());

        Assert.Equal(offered ? [UiPrefabType.InviteFriends] : [], _opened);
        // The entry ends up hidden whether the popup opened or not, so a refusal also uses up the
        // chance until the history shows the entry again.
        Assert.Equal(PopupShowInfo.Hide, Entry().Information.ShowInfo);
        Assert.Equal(offered ? new DateTimeOffset(Now).ToUnixTimeSeconds() : before, Entry().Information.LastSeen);
    }

    [Fact]
    public void A_refused_offer_stays_hidden_until_the_history_shows_it_again()
    {
        using var clock = new PinnedServerClock(Now);
        _profile.Value!.GameCache.NumberOfAttacks = 1;
        Assert.False(_service.CheckIfInviteFriends()); // a new entry with no offer yet
        _profile.Value.GameCache.NumberOfAttacks = 2;  // a second attack in the same run
        Assert.False(_service.CheckIfInviteFriends());
        Assert.Empty(_opened);

        // The clock is pinned and the attacks stay at 2, so initialising the history is the one
        // thing that changes between the refusal and the offer.
        _history.GameInitialized(_profile.Value);
        Assert.True(_service.CheckIfInviteFriends());
        Assert.Equal([UiPrefabType.InviteFriends], _opened);
    }

    [Fact]
    public void Without_a_profile_nothing_is_offered()
    {
        using var clock = new PinnedServerClock(Now);
        // The box stays and loses its content, which is how the services see a player without a
        // loaded profile. The answer must be false, not an exception.
        _profile.Value = null!;
        Assert.False(_service.CheckIfInviteFriends());
        Assert.Empty(_opened);
    }

    [Fact]
    public void The_second_friend_bonus_has_no_rewards_so_it_shows_and_gives_no_energy()
    {
        Assert.Equal(0, _service.GetSuperInviteFriendCount());
        // ShowBonus is true although the friend count, the energy and the time left are all zero,
        // so it must not be read as a sign that there is something to give.
        Assert.True(_service.ShowBonus());
        Assert.Equal(0, _service.GetSuperInviteEnergyAmount());
        Assert.Equal(TimeSpan.Zero, _service.TimeLeft());
    }
}

/// <summary>
/// These readers work on plain JSON objects without profile, bus or clock, so the class needs no
/// shared collection.
/// </summary>
public sealed class InviteRewardRecordTests
{
    [Fact]
    public void Super_invite_rewards_read_in_key_order_with_missing_values_as_zero()
    {
        var data = SuperInviteRewardData.Read(JsonNode.Parse("""
            {"Type1":"Coins","Amount1":10,"Type2":"Bullets","Amount2":3,"FriendState":"SecondFriend","Type3":"Nonsense"}
            """)!.AsObject());
        // The third type is an unknown name without an amount. It is kept in its place as None
        // with 0 instead of being skipped, so positions still match the numbered keys.
        Assert.Equal([PlayerCurrency.Coins(10), PlayerCurrency.Bullets(3), new PlayerCurrency(CurrencyType.None, 0)], data.Rewards!);
        Assert.Equal(InviteFriendsState.SecondFriend, data.FriendsState);
        Assert.Equal(0, data.AvailableForInMins);

        // No TypeN key gives an empty list rather than null, and the unknown state "Later" falls
        // back to FirstFriend.
        var empty = SuperInviteRewardData.Read(new JsonObject { ["FriendState"] = "Later", ["AvailableForInMins"] = 30 });
        Assert.Empty(empty.Rewards!);
        Assert.Equal((InviteFriendsState.FirstFriend, 30), (empty.FriendsState, empty.AvailableForInMins));
    }

    [Fact]
    public void Invite_bonus_claims_read_with_false_and_the_epoch_for_missing_keys()
    {
        var claims = InviteFriendsRewardData.Read(JsonNode.Parse("""{"FirstBonusRewardClaimed":true,"ValidUntil":1772366400}""")!.AsObject());
        Assert.True(claims.FirstBonusRewardClaimed);
        Assert.False(claims.SecondBonusRewardClaimed);
        // ValidUntil is read as Unix seconds in UTC: 1772366400 is 1 March 2026, 12:00.
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), claims.ValidUntil);
        // A missing object is accepted and reads like one without keys, giving the epoch.
        Assert.Equal(DateTime.UnixEpoch, InviteFriendsRewardData.Read(null).ValidUntil);
    }
}

[Collection(SyncCollection.Name)]
public sealed class InviteThroughAppRequestTests : IDisposable
{
    /// <summary>
    /// A network whose log-in state the test can switch. Its log-in counts the request and drops
    /// the callback, which holds the provider in the middle of a log-in.
    /// </summary>
    private sealed class Network : ISocialNetwork
    {
        public bool IsInitialized => true;
        public bool IsLoggedIn { get; set; } = true;
        public string UserId => IsLoggedIn ? "100001" : "";
        public int LogIns { get; private set; }
        public void Initialize(Action done) => done();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done) => LogIns++; // never answers
        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() => IsLoggedIn = false;
        public void GraphRequest(string query, Action<SocialGraphResult> done) => done(new SocialGraphResult("offline", null));
    }

    /// <summary>
    /// Fixed levels and no bonus, just enough for FriendsService to be built; the invitations do
    /// not depend on them.
    /// </summary>
    private sealed class NoProgress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => 1;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    private readonly SyncRig _rig = new();
    private readonly Network _network = new();
    private readonly DesktopSocialAppEvents _appEvents = new() { IsLoggedIn = true };

    public InviteThroughAppRequestTests()
    {
        // Signals are declared before a test builds the provider and its services on this bus. The
        // profile gets the id 100001, the same one the fake network reports while logged in.
        SignalDeclarations.DeclareAll(_rig.Bus);
        _rig.Profile.Value = SyncRig.NewProfile("U1", "100001");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a new provider for the route under test. Null requests mean that there is no dialog,
    /// and a null share leaves Messenger out. Localize puts the key in brackets, so an assertion
    /// can tell localized text from a bare key.
    /// </summary>
    private FacebookDataProvider Provider(ISocialAppRequests? requests, Utils.ShareHandler? share = null)
    {
        var friends = new FriendsService(_rig.Server, _rig.Bus, _rig.PlayerDataService, new NoProgress(),
            new PlayerCurrencyService(_rig.PlayerDataService, _rig.Bus), new NoFriendChatUnlock());
        return new FacebookDataProvider(_rig.Server, _rig.Bus, () => _rig.Loader, _rig.PlayerDataService, friends, _rig.Async, _network,
            appEvents: _appEvents, appRequests: requests, localize: static key => "[" + key + "]", share: () => share);
    }

    /// <summary>
    /// Each recipient id is followed by a bar, the last one too, so two ids give "100002|100003|".
    /// An empty list counts as cancelled and answers false.
    /// </summary>
    public static TheoryData<string[], bool, string> Answers => new()
    {
        { [], false, """{"Result":"cancelled","To":""}""" },
        { ["100002", "100003"], true, """{"Result":"invited","To":"100002|100003|"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_app_request_result_is_reported_and_answered(string[] recipients, bool expected, string telemetry)
    {
        var requests = new ScriptedAppRequests(recipients);
        var answers = new List<bool>();
        Provider(requests).InviteFriends(answers.Add);

        Assert.Equal([("[FbInviteMessage]", "[FbInviteTitle]", 15)], requests.Asked);
        Assert.Equal([expected], answers);
        var sent = Assert.Single(_rig.Telemetry, t => t.Key == FacebookDataProvider.InvitedEvent);
        // The data is compared as a whole string, so key order and the closing bar are part of
        // what is checked.
        Assert.Equal(telemetry, sent.Data);
        var added = _appEvents.Events.Where(e => e.Name == FacebookDataProvider.AddToCartEvent).ToList();
        // The cart event stands for the invitation and not for its recipients: two invited friends
        // still give one event, and a cancelled dialog gives none.
        Assert.Equal(expected ? 1 : 0, added.Count);
        if (expected) Assert.Equal(FacebookDataProvider.FriendInvitedValue, added[0].Parameters![FacebookDataProvider.ContentTypeParameter]);
    }

    [Fact]
    public void Logged_out_an_invitation_starts_a_log_in_and_never_answers()
    {
        _network.IsLoggedIn = false;
        var requests = new ScriptedAppRequests("100002");
        var answers = new List<bool>();
        var provider = Provider(requests);
        provider.InviteFriends(answers.Add);
        // A few frames give deferred work the chance to run, so the empty lists below mean that
        // nothing was asked or answered, not that it was still waiting.
        _rig.Host.Step(3);

        // The provider goes on loading because the fake's log-in does not call back. Callers
        // therefore cannot count on an answer to an invitation made while logged out.
        Assert.True(provider.LoadingInProgress);
        Assert.Equal(1, _network.LogIns);
        Assert.Empty(requests.Asked);
        Assert.Empty(answers);
        Assert.DoesNotContain(_rig.Telemetry, t => t.Key == FacebookDataProvider.InvitedEvent);
    }

    [Fact]
    public void Without_an_app_request_dialog_the_invitation_answers_false()
    {
        var answers = new List<bool>();
        Provider(null).InviteFriends(answers.Add);
        // With no dialog the answer comes before InviteFriends returns, as no frame is stepped
        // here.
        Assert.Equal([false], answers);
    }

    [Fact]
    public void Messenger_takes_the_invitation_when_it_can_show_and_the_callback_is_not_called()
    {
        // The switch makes Messenger report that it can show, which puts it ahead of the app
        // request dialog although one is supplied.
        var messenger = new Utils.FBMessengerShare(Utils.ShareSettings.Default) { CanShowSwitch = true };
        using var dir = new Vessa.Tests.net.TempDir();
        // Analytics and crash reports go to files in a temporary folder, which is removed when the
        // test ends.
        var firebase = new qmx.firebase.FirebaseHandler(new DesktopAppServices(), new FileAnalytics(dir.Path), new FileCrashReporter(dir.Path), new DesktopMessaging(), _rig.Async);
        var share = new Utils.ShareHandler(firebase, new qmx.native.NativeSharingHandler(new ClipboardShare(_ => { })), messenger, _rig.Async, _rig.Bus,
            new DeepLink { Link = "DLA" }, new Utils.TouchBlock(() => { }, () => { }), Utils.ShareSettings.Default, static key => key);
        var requests = new ScriptedAppRequests("100002");
        var answers = new List<bool>();
        Provider(requests, share).InviteFriends(answers.Add);
        _rig.Host.Step(2);

        Assert.Empty(requests.Asked);
        // On this route success is visible in the Messenger share and its telemetry, not through
        // the callback, so code waiting for an answer would wait on.
        Assert.Empty(answers);
        Assert.Equal(qmx.firebase.FirebaseDynamicLinkHandler.BaseUrl, Assert.Single(messenger.Shared)[5]);
        Assert.Contains(_rig.Telemetry, t => t.Key == Utils.ShareHandler.MessengerEvent);
    }
}

/// <summary>The invite popup in the real orchestrator: the bonus it shows and what its button does.</summary>
[Collection(SyncCollection.Name)]
public sealed class InviteFriendsPopupTests : IDisposable
{
    /// <summary>
    /// A network that stays logged out: the log-in request is counted and left open, so the popup
    /// can be checked while the log-in is still under way.
    /// </summary>
    private sealed class LoggedOut : ISocialNetwork
    {
        public int LogIns { get; private set; }
        public bool IsInitialized => true;
        public bool IsLoggedIn => false;
        public string UserId => "";
        public void Initialize(Action done) => done();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done) => LogIns++; // the player is still choosing
        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() { }
        public void GraphRequest(string query, Action<SocialGraphResult> done) => done(new SocialGraphResult("offline", null));
    }

    private readonly LoggedOut _network = new();
    /// <summary>
    /// Step 0 of task 2 is the one the invite popup completes, and "Next" follows it so that its
    /// completion shows as a move from step 0 to step 1.
    /// </summary>
    private readonly Vessa.Tests.game.home.TutorialFixture _tutorial = new(
        Vessa.Tests.game.home.TutorialFixture.Task(2, Vessa.Tests.game.home.TutorialFixture.Step(0, InviteFriendsController.TutorialStep),
            Vessa.Tests.game.home.TutorialFixture.Step(1, "Next")));
    private readonly Vessa.Tests.ui.windows.PopupRig _rig;
    /// <summary>
    /// Set in Bind, which the constructor hands to PopupRig, so it is filled before a test body
    /// uses it.
    /// </summary>
    private FacebookDataProvider _provider = null!;

    public InviteFriendsPopupTests()
    {
        // The tutorial is started before the rig is built, since Bind passes this same tutorial to
        // the popup's container.
        _tutorial.Start(2);
        _rig = new Vessa.Tests.ui.windows.PopupRig(bindFirst: Bind, ownKinds: [UiPrefabType.InviteFriends]);
        // The invite popup's templates must be registered before a test opens it.
        InviteTemplates.Register(_rig.Templates);
    }

    private void Bind(Vessa.Tests.ui.windows.PopupRig rig)
    {
        var c = rig.Container;
        SignalDeclarations.DeclareAll(rig.Bus);
        var server = new ScriptedServer(rig.Bus);
        // The empty id matches the logged-out network.
        var profile = new Box<PlayerData> { Value = SyncRig.NewProfile("U1", "") };
        // The 4500 coins set here are the amount the popup's label must show.
        var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { MainSettings = new MainGameSettings { InviteFriendsCoinReward = 4500 } } },
            new Vessa.Tests.Game.Data.TextResources());
        var players = new PlayerDataService(profile, config, rig.Bus);
        var wallet = new PlayerCurrencyService(players, rig.Bus);
        var friends = new FriendsService(server, rig.Bus, players, new NoProgress(), wallet, new NoFriendChatUnlock());
        _provider = new FacebookDataProvider(server, rig.Bus, () => null!, players, friends, rig.Async, _network);
        // Binding the instance, not the type, gives the controller the very provider whose loading
        // state the test inspects.
        c.Bind<FacebookDataProvider>().FromInstance(_provider);
        c.Bind<Vessa.Progression.LevelService>().FromInstance(new Vessa.Progression.LevelService(config, wallet));
        c.Bind<Vessa.Navigation.Tutorial>().FromInstance(_tutorial.Tutorial);
        c.BindInterfacesAndSelfTo<InviteFriendsController>().AsSingle();
    }

    /// <summary>
    /// Its invite bonus is 0, so the 4500 in the popup cannot have come from here.
    /// </summary>
    private sealed class NoProgress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => 1;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_popup_shows_the_bonus_and_a_logged_out_invitation_logs_in_and_still_counts_the_tutorial_step()
    {
        _rig.Ui.Open(UiPrefabType.InviteFriends);
        _rig.Host.Step(3);
        var window = _rig.WindowNode(UiPrefabType.InviteFriends)!;
        Assert.Equal("4500", window.FindInDescendants("CoinAmount")!.GetComponent<Kiln.UI.Label>()!.Text);

        // The click goes through the host to the button's node, so the controller's own wiring is
        // tested and not a direct call to the provider.
        _rig.Host.Click(window.FindInDescendants("InviteButton")!);
        _rig.Host.Step(3);

        Assert.True(_provider.LoadingInProgress);
        Assert.Equal(1, _network.LogIns);
        // The tutorial has moved from step 0 to step 1 of task 2 although the log-in is still
        // unanswered: pressing the button is what counts, not a completed invitation.
        Assert.Equal((2, 1, false), _tutorial.Place);
        Assert.True(_rig.Ui.IsControllerOpen(UiPrefabType.InviteFriends));
    }
}
