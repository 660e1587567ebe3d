using System.Net;
using System.Net.Sockets;
using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Platform;
using qmx.core.persistance;
using qmx.core.ui;
using Vessa.App;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.game.home.screen;

/// <summary>
/// The composed game with the shipped content and the real home page on a manual clock, its
/// back-end a socket on 127.0.0.1 that takes requests and never answers them, the simulated
/// rewarded adverts answering at once, and a profile whose friends each test adds; the tutorial is
/// off unless a test asks for it.
/// </summary>
internal sealed class HomeRig : IDisposable
{
    public const float Frame = 0.05f;
    public static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempDir _dir = new();
    private readonly SilentServer _server = new();
    public readonly HeadlessHost Host = new(Frame);
    public readonly GameRoot Root;
    public readonly List<AttackController.AttackControllerData> Ready = [];
    public readonly List<string> Alerts = [];

    public HomeRig(int totalAttacks = 3, bool tutorial = false)
    {
        ServerTime.ResetForTests();
        ServerTime.Update(Noon);
        // Long enough that no request fails while a test runs: the back-end simply never answers.
        Api.Configure(BackendSettings.ForSingleHost(_server.Url, TimeSpan.FromMinutes(5)));
        var paths = new AppPaths(_dir.Path, Path.Combine(AppContext.BaseDirectory, "content"));
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        InfoPanelTemplate.Register(templates);
        Vessa.Social.InviteTemplates.Register(templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, templates), new AppInfo(null) { Version = "1.4.2" });
        Root = GameRoot.Compose(Host.Engine, environment, new GameSettings.Settings { DisableTutorial = !tutorial }, new UiParameters());
        Root.Start();
        Assert.True(C.Resolve<GameConfigService>().SetLocalConfig(out _));
        // The page under the popups, as the main view stacks them.
        Page = Host.Scene.Instantiate(new Kiln.Resources.DelegateTemplate(HomeTemplate.Build), Root.Canvas.Node);
        var popups = new Node("Popups") { Placement.Fill() };
        Root.Canvas.Node.Add(popups);
        C.Resolve<UiOrchestrator>().PopupTransform = popups.Transform;
        // The shipped table, per consumer: the process-wide text source is shared by tests running at the same time.
        Home.Localize = Texts.GetValue;
        C.Resolve<AlertService>().Localize = Texts.GetValue;
        foreach (var card in Page.GetComponentsInChildren<HomeFriendEntry>(includeInactive: true)) card.Localize = Texts.GetValue;
        Profile = new PlayerData { UserData = new MeUserData("fb-me") { UserId = "me", Name = "Me" } };
        Profile.GameStats.TotalAttacks = totalAttacks;
        Profile.GameCache.Friends ??= [];
        C.Resolve<Box<PlayerData>>().Value = Profile;
        Adverts = new RigAdverts((SimulatedAdvertSdk)C.Resolve<IAdvertSdk>(), C.Resolve<Vessa.Commerce.AdRewardedService>(), Host);
        // The pager would have announced Home as the current screen.
        C.Resolve<CurrentScreenType>().Type = UiPrefabType.Home;
        C.Resolve<Kiln.Signals.SignalBus>().Subscribe<AttackReadySignal>(s => Ready.Add(s.Data));
        Host.Step();
    }

    public readonly qmx.strategy.localization.Localization Texts = Vessa.Tests.app.localization.ShippedTexts.Recording();

    public DiContainer C => Root.Container;
    public PlayerData Profile { get; }
    public Node Page { get; }
    public HomeController Home => C.Resolve<HomeController>();
    public HomeWindow Window => Page.GetComponent<HomeWindow>()!;
    public HomeFriendEntryGroup Carousel => Page.GetComponentInChildren<HomeFriendEntryGroup>(includeInactive: true)!;
    public RigAdverts Adverts { get; private set; } = null!;
    public InteractionMutex Mutex => C.Resolve<InteractionMutex>();
    public IReadOnlyList<HomeFriendEntry.ViewData> Entries => Home.Entries;
    public string LastAlert => C.Resolve<AlertController>().LastAlert.Title;

    public HomeFriendEntry.ViewData Entry(string userId) => Entries.Single(e => e.FriendVictim?.User.UserId == userId);

    /// <summary>A friend in the profile, in list order; its chat id is "chat-" and its social id "fb-" before the user id.</summary>
    public FriendVictim AddFriend(string userId, string name, FriendType type = FriendType.Friend)
    {
        var friend = new FriendVictim
        {
            User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, Name = name, ChatId = "chat-" + userId },
            FriendType = type, Stars = 12, XpLevel = 3, FriendOfFriends = [],
        };
        Profile.GameCache.Friends.Add(friend);
        return friend;
    }

    /// <summary>An attack notification in a friend's chat, <paramref name="minutesAgo"/> before now.</summary>
    public static void AddAttack(FriendVictim friend, bool mine, int damage, AttackType type = AttackType.Attack, int minutesAgo = 1)
    {
        var data = ChatData.Default();
        data.NotificationData = new ChatAttackNotificationData { NotificationType = type, Subtitle = damage + "% damage", Damage = damage, AttackId = friend.ChatMessages.Count + 1 };
        data.ChatType = ChatType.AttackNotification;
        friend.ChatMessages.Add(new ChatMessage(data, ProfileClock.ToUnixSeconds(ServerTime.Now.AddMinutes(-minutesAgo)), mine));
    }

    /// <summary>The player is logged in with the social network, as after an earlier session.</summary>
    public void LogInSocial()
    {
        File.WriteAllText(Path.Combine(C.Resolve<AppPaths>().PersistentDataPath, DesktopSocialNetwork.SessionFileName), "100001");
        C.Resolve<ServerCredentials>().SetToken("token-me");
        C.Resolve<ISocialNetwork>().Initialize(static () => { });
        Host.Step();
    }

    public void Start()
    {
        Home.GameInitialized(Profile);
        Host.Step();
    }

    public void Dispatch(string subtype, object? data) => Window.EventDispatcher.Dispatch(new UIEventArgs(data, null, subtype));

    public bool StepUntil(Func<bool> done, int frames = 400)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            if (done()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    public void Dispose()
    {
        Root.Dispose();
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>A back-end on 127.0.0.1 that accepts every connection and never answers.</summary>
    internal sealed class SilentServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _held = [];
        private readonly CancellationTokenSource _stop = new();

        public SilentServer()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                        lock (_held) _held.Add(client);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
            });
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var client in _held) client.Dispose();
        }
    }
}

/// <summary>How the rig's adverts end.</summary>
public enum RewardedAdvertSwitch
{
    Finished,
    Cancelled,
    NotAvailable,
    /// <summary>Loaded, but the mediation fails to play it.</summary>
    FailsToDisplay,
}

/// <summary>
/// The composed game's simulated mediation, answered by a switch: without delays, the viewer finishing
/// or closing every advert at once, no advert loaded at all, or a loaded one that fails to play.
/// </summary>
internal sealed class RigAdverts : IAdvertOverlay
{
    private readonly SimulatedAdvertSdk _sdk;
    private readonly Vessa.Commerce.AdRewardedService _service;
    private RewardedAdvertSwitch _answer = RewardedAdvertSwitch.Finished;

    public RigAdverts(SimulatedAdvertSdk sdk, Vessa.Commerce.AdRewardedService service, HeadlessHost host)
    {
        _sdk = sdk;
        _service = service;
        sdk.Settings = sdk.Settings with { InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.Zero, Countdown = TimeSpan.Zero };
        sdk.Overlay = this;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (service.Status != Vessa.Commerce.AdStatus.Ready && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    public RewardedAdvertSwitch Answer
    {
        get => _answer;
        set
        {
            _answer = value;
            _sdk.Settings = _sdk.Settings with
            {
                NoFill = value == RewardedAdvertSwitch.NotAvailable,
                DisplayErrorCode = value == RewardedAdvertSwitch.FailsToDisplay ? 7 : 0,
            };
            // The loaded advert is lost: nothing can be shown until a load succeeds again.
            if (value == RewardedAdvertSwitch.NotAvailable) _service.Status = Vessa.Commerce.AdStatus.Check;
        }
    }

    public void Present(AdvertFormat format, TimeSpan countdown, Action<AdvertViewerChoice> done) =>
        done(_answer == RewardedAdvertSwitch.Cancelled ? AdvertViewerChoice.ClosedEarly : AdvertViewerChoice.Finished);
}

