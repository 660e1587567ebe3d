using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Vessa.UI;
using Vessa.Resources;
using qmx.core.ui;
using Wired;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// The composed game with the shipped content and the real attack window on a manual clock, an
/// attack hub that answers as told (or holds the answer), and adverts that answer as told.
/// </summary>
internal sealed class AttackSceneRig : IDisposable
{
    public const float Frame = 0.05f;

    private readonly TempDir _dir = new();
    public readonly HeadlessHost Host = new(Frame);
    public readonly GameRoot Root;
    public readonly ScriptedHub Hub = new();
    public readonly ScriptedAdverts Adverts = new();
    public readonly List<string> Dispatched = [];

    /// <param name="settings">The game's tuning; defaults otherwise (pictures from no host).</param>
    public AttackSceneRig(GameSettings.Settings? settings = null, UiParameters? ui = null)
    {
        ServerTime.ResetForTests();
        ServerTime.Update(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        var paths = new AppPaths(_dir.Path, Path.Combine(AppContext.BaseDirectory, "content"));
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        // The arena map opens from the post-attack screen when a new arena is reached.
        Vessa.Progression.ProgressionTemplates.Register(templates);
        // ... and the out-of-bullets popup from its unlimited-attacks offer.
        Vessa.Commerce.ShopTemplates.Register(templates);
        Vessa.Commerce.AdvertWindowTemplates.Register(templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, templates), new AppInfo(null) { Version = "1.4.2" });
        Root = GameRoot.Compose(Host.Engine, environment, settings ?? new GameSettings.Settings(), ui ?? new UiParameters(), extra: new Seams(Hub, Adverts));
        Root.Start();
        Assert.True(C.Resolve<GameConfigService>().SetLocalConfig(out _));
        var popups = new Node("Popups") { Placement.Fill() };
        Root.Canvas.Node.Add(popups);
        C.Resolve<UiOrchestrator>().PopupTransform = popups.Transform;
        Profile = new PlayerData { UserData = new MeUserData("fb-me") { UserId = "me", Name = "<b>Me</b>" } };
        C.Resolve<Box<PlayerData>>().Value = Profile;
    }

    public DiContainer C => Root.Container;

    public PlayerData Profile { get; }

    public AttackController Controller => C.Resolve<AttackController>();

    public AttackController.AttackControllerData Data => Controller.Data!;

    public AttackStep Step => Controller.Data?.CurrentAttackStep ?? AttackStep.None;

    public AttackWindow Window
    {
        get
        {
            Assert.True(Controller.TryGetTransform(out var transform));
            return transform.Node.GetComponent<AttackWindow>()!;
        }
    }

    public List<TelemetryGameEvent> Telemetry(string key) => C.Resolve<EventQueue>().Snapshot().FindAll(e => e.Key == key);

    /// <summary>A friend in the profile the scene can attack.</summary>
    public FriendVictim AddFriend(string userId, string name)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, Name = name, ChatId = "chat-" + userId }, XpLevel = 7, Stars = 12, Xp = 3400 };
        Profile.GameCache.Friends ??= [];
        Profile.GameCache.Friends.Add(friend);
        return friend;
    }

    /// <summary>Starts the attack through the attack service and steps until the window is open, recording the window's events.</summary>
    public void Open(Action start)
    {
        start();
        // Listen from the moment the window exists: the versus animation reports in its first frame.
        var listening = false;
        Assert.True(StepUntil(() =>
        {
            if (!listening && Controller.TryGetTransform(out _))
            {
                listening = true;
                var events = Window.EventDispatcher;
                foreach (var name in new[] { AttackSceneEvents.HolderDown, AttackSceneEvents.HolderUp, AttackSceneEvents.BulletFired, AttackSceneEvents.BulletHit, AttackSceneEvents.PregameAnimationStarted })
                    events.Subscribe(name, () => Dispatched.Add(name));
            }
            return Controller.IsOpen();
        }), "the attack window never opened");
    }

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

    public Node TouchArea => Window.WeaponView!.Node.Find("TouchState")!;

    public void Dispose()
    {
        Root.Dispose();
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _dir.Dispose();
    }

    private sealed class Seams(ScriptedHub hub, ScriptedAdverts adverts) : Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<IAttackHub>().FromInstance(hub).WhenInjectedInto<Vessa.Attack.Victims.VictimService>();
            // The scene and the post-attack screen get these; every other consumer keeps the game's advert service.
            Container.Bind<Vessa.Commerce.IAdRewardedService>().FromInstance(adverts).WhenInjectedInto<AttackController>();
            Container.Bind<Vessa.Commerce.IAdRewardedService>().FromInstance(adverts).WhenInjectedInto<AttackCongratsController>();
            Container.Bind<Vessa.Commerce.IAdRewardedService>().FromInstance(adverts).WhenInjectedInto<Vessa.Commerce.RewardedDefenceController>();
        }
    }
}

/// <summary>Answers every attack with <see cref="Answer"/>, or keeps the callback when <see cref="Hold"/> is set.</summary>
internal sealed class ScriptedHub : IAttackHub
{
    public bool Answer = true;
    public bool Hold;
    public readonly List<SendAttackRequest> Sent = [];
    public readonly List<Action<bool, SendAttackResponse?>> Held = [];

    public void SendAttack(SendAttackRequest request, Action<bool, SendAttackResponse?> callback, bool ignoreFailure)
    {
        Sent.Add(request);
        if (Hold) Held.Add(callback);
        else callback(Answer, Answer ? new SendAttackResponse { AttackId = Sent.Count } : null);
    }
}

internal sealed class ScriptedAdverts : Vessa.Commerce.IAdRewardedService
{
    public bool Available;

    /// <summary>The next advert closes without a reward.</summary>
    public bool Cancel;
    public readonly List<string> Shown = [];

    public void ShowRewardedVideo(string adType, Vessa.Commerce.AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData)
    {
        if (!Cancel)
        {
            ShowRewardedAd(adType, onSuccess ?? (() => { }));
            return;
        }
        Cancel = false;
        Shown.Add(adType);
        onCancel?.Invoke();
    }

    public bool IsAdTypeAvailable(string adType) => Available;

    public void ShowRewardedAd(string adType, Action onSuccess)
    {
        Shown.Add(adType);
        onSuccess();
    }
}
