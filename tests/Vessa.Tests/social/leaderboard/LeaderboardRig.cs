/*
 * Puts a working leaderboard page and controller together for tests and offers short calls to act
 * on them. The constructor fills the profile, lets Bind register the services, builds the page and
 * then initializes the controller. Tests write to the profile or send replies, events and signals,
 * and step the host so that frame work runs before they read the state. Services are resolved from
 * the container, while the recorders are fields that tests inspect or script directly.
 */
using Kiln.Mathematics;
using Platform;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.persistance;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.Tests.Game.Attack;
using Vessa.Tests.Game.Attack.Victims;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Social.Leaderboard;

/// <summary>
/// The leaderboard page from its template in the window service's rig (540 × 960), its controller over
/// the real friends, victim, level and currency services on a profile in a box, a recording server,
/// attacker and adverts, on a pinned server clock. The page counts as on screen. The player is "UME"
/// with social id "fb-ME"; texts are the keys with "{0}" after them.
/// </summary>
internal sealed class LeaderboardRig : IDisposable
{
    public const string PlayerId = "UME";
    public const string PlayerFbId = "fb-ME";
    public static readonly DateTime Now = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);

    public readonly Box<PlayerData> Profile = new();
    public readonly VictimRig.RecordingServer Server = new();
    public readonly RecordingAttacker Attacker = new();
    public readonly ScriptedAdverts Adverts = new();
    public readonly AlertController Alerts = new();
    public readonly Network Social = new();
    public readonly PopupRig Rig;
    public readonly Node Page;
    public readonly PinnedServerClock Clock;

    public LeaderboardRig(bool socialLogIn = true)
    {
        // The network's state and the profile's social id must agree: a logged-out player has an
        // empty id.
        Social.IsLoggedIn = socialLogIn;
        Profile.Value = new PlayerData { UserData = new MeUserData(socialLogIn ? PlayerFbId : string.Empty) { UserId = PlayerId, CustomName = "Me" } };
        // The profile has to be filled before this call, because Bind builds services over it.
        // Bind uses its parameter because the Rig field is assigned only after the constructor
        // returns.
        Rig = new PopupRig(bindFirst: Bind);
        Clock = new PinnedServerClock(Now);
        Page = Rig.Host.Scene.Instantiate(new DelegateTemplate(() => LeaderboardTemplates.BuildPage("Leaderboard", Color.Black)), Rig.MainView!.FindChild("Page"));
        Window.IsFocused = true;
        // Set before Initialize, so that the first texts already use it. The placeholder makes
        // arguments visible: the key LeaderBoardInvite with 0 friends' stars reads
        // "LeaderBoardInvite 0".
        Controller.Localize = static key => key + " {0}";
        Controller.Initialize();
        Rig.Host.Step();
    }

    private void Bind(PopupRig rig)
    {
        var c = rig.Container;
        // The signals are declared here, ahead of the services that receive the bus below.
        foreach (var declare in new Action[]
        {
            rig.Bus.DeclareSignal<LoggedInFacebookSignal>, rig.Bus.DeclareSignal<FriendListUpdatedSignal>, rig.Bus.DeclareSignal<AfterLevelUpSeen>,
            rig.Bus.DeclareSignal<DepositedCurrency>, rig.Bus.DeclareSignal<AttackReceivedRequestSignal>, rig.Bus.DeclareSignal<LogTelemetrySignal>,
        }) declare();
        // Tests rely on both numbers: an attack 28:55 ago leaves 01:05 of the 30 minutes, and a
        // perfect revenge shows "ExtraCoins 3".
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { MainSettings = new MainGameSettings { NextAttackTimerInMinutes = 30, PerfectRevengeCoinRewardMultiplier = 3 } } }, new TextResources());
        // Built by hand in order of dependency and then bound as instances, so the controller and
        // the services share one profile, wallet and friends list.
        var players = new PlayerDataService(Profile, configs, rig.Bus);
        var wallet = new PlayerCurrencyService(players, rig.Bus);
        var friends = new FriendsService(Server, rig.Bus, players, new ConfigFriendProgress(configs, players), wallet, new FriendChatUnlock(players));
        c.Bind<IServer>().FromInstance(Server);
        c.Bind<GameConfigService>().FromInstance(configs);
        c.Bind<PlayerDataService>().FromInstance(players);
        c.Bind<PlayerCurrencyService>().FromInstance(wallet);
        c.Bind<FriendsService>().FromInstance(friends);
        c.Bind<VictimService>().FromInstance(new VictimService(players, rig.Bus, Server, friends, wallet, configs, new VictimRig.RecordingHub()));
        c.Bind<LevelService>().FromInstance(new LevelService(configs, wallet));
        // Alerts get the bare key, without a placeholder, so a test can compare the title with the
        // key itself.
        c.Bind<AlertService>().FromInstance(new AlertService(Alerts) { Localize = static key => key });
        c.Bind<FacebookDataProvider>().FromInstance(new FacebookDataProvider(Server, rig.Bus, () => null!, players, friends, rig.Async, Social));
        c.Bind<Leaderboards>().AsSingle();
        c.Bind<IVictimAttacker>().FromInstance(Attacker);
        c.Bind<IAdRewardedService>().FromInstance(Adverts);
        // A single instance serves the interfaces and the class, so the controller a test resolves
        // is the one the container hands to other users.
        c.BindInterfacesAndSelfTo<LeaderboardController>().AsSingle();
    }

    public LeaderboardController Controller => Rig.Container.Resolve<LeaderboardController>();
    public Leaderboards Lists => Rig.Container.Resolve<Leaderboards>();
    public FacebookDataProvider Facebook => Rig.Container.Resolve<FacebookDataProvider>();
    public LeaderboardWindow Window => Page.GetComponent<LeaderboardWindow>()!;
    public LeaderboardWindow.ViewData State => Controller.State;
    public List<LeaderboardEntry.ViewData> Rows => State.EntryData.EntryDatas;
    /// <summary>
    /// Read through the box at each use, so it follows a replaced profile.
    /// </summary>
    public PlayerData Player => Profile.Value;

    /// <summary>The row views on screen now, top first.</summary>
    public List<LeaderboardEntry> ShownRows() =>
        [.. Page.FindChild(LeaderboardTemplates.ListName)!.GetComponentsInChildren<LeaderboardEntry>().Where(v => v.Node.ActiveInHierarchy && v.State != null).OrderBy(v => v.State!.Position)];

    public List<string> Telemetry => Rig.Telemetry;

    /// <summary>Announces a changed friends list, as its refresh does.</summary>
    public void FriendsChanged()
    {
        Rig.Bus.Fire(new FriendListUpdatedSignal());
        Step();
    }

    /// <summary>
    /// Writes the profile only, with no signal or step, so callers step or send a reply before
    /// reading rows. The cast to int limits the usable range.
    /// </summary>
    public void SetStars(long stars) => Player.Currencies.Stars = (int)stars;

    /// <summary>
    /// Only adds to the cached list. The tab learns of it through a later rebuild, such as the one
    /// FriendsChanged causes.
    /// </summary>
    public FriendVictim AddFriend(string userId, int stars, string? name = null)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, Name = name ?? "Name" + userId, ChatId = "C-" + userId }, Stars = stars };
        Player.GameCache.Friends.Add(friend);
        return friend;
    }

    /// <summary>
    /// Null selects the default name or social id, as in "NameUA" and "fb-UA". An empty social id
    /// is kept, which the matching tests need.
    /// </summary>
    public static LeaderboardEntryData Entry(string userId, long stars, string? fbId = null, string? name = null) =>
        new() { UserId = userId, Username = name ?? "Name" + userId, Fbid = fbId ?? "fb-" + userId, Stars = stars };

    /// <summary>The server's reply, as the request layer hands it over.</summary>
    public void Reply(List<LeaderboardEntryData>? global, List<LeaderboardEntryData>? local, int globalRank = 1, int localRank = 1)
    {
        // Goes straight to the controller, so no request has to be pending. A null list drops that
        // ranking entirely and its rank argument is ignored; an empty list is a ranking without
        // entries.
        Controller.OnRequestCompleted(Api.Leaderboard, new AllLeaderboardData
        {
            Global = global == null ? null! : new LeaderboardData { Entries = global, PlayerPosition = globalRank },
            Local = local == null ? null! : new LeaderboardData { Entries = local, PlayerPosition = localRank },
        });
        Step();
    }

    /// <summary>Sends a UI event to the window, as its button would.</summary>
    public void Send(string eventName, object? data = null)
    {
        Window.EventDispatcher.Dispatch(new UIEventArgs(data, UIEvents.CLICK, eventName));
        Step();
    }

    public void Tab(LeaderboardType type) => Send(LeaderboardTabButton.EventButtonPressed, new LeaderboardTabButton.ViewData(false, type));

    public void Step(int frames = 2) => Rig.Host.Step(frames);

    public void Dispose()
    {
        // The controller goes first, as it is resolved from the rig's container and has to be
        // reached while the rig still exists.
        Controller.Dispose();
        Clock.Dispose();
        Rig.Dispose();
    }

    internal sealed class RecordingAttacker : IVictimAttacker
    {
        /// <summary>
        /// Ids are kept in order of the calls with repeats, so two attacks on one friend count as
        /// two.
        /// </summary>
        public readonly List<string> Attacked = [];

        public void AttackVictim(string userId) => Attacked.Add(userId);
    }

    /// <summary>
    /// A social network without any connection. Initialization succeeds at once, session renewal
    /// fails and graph requests answer with an error, all within the call. Tests switch IsLoggedIn
    /// to choose the state, and UserId follows it at each read.
    /// </summary>
    internal sealed class Network : ISocialNetwork
    {
        public bool IsInitialized => true;
        public bool IsLoggedIn { get; set; }
        public string UserId => IsLoggedIn ? PlayerFbId : string.Empty;
        public void Initialize(Action done) => done();
        public void ActivateApp() { }
        /// <summary>
        /// The callback is never called, so a log-in started here stays pending and a test decides
        /// when completion is announced.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done) { }
        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() { }
        public void GraphRequest(string query, Action<SocialGraphResult> done) => done(new SocialGraphResult("offline", null));
    }
}
