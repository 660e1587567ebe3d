using Kiln.App;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Net;
using Platform;
using Vessa.Resources;
using Vessa.Social;
using Vessa.UI;
using Wired;

namespace Vessa.Desktop;

/// <summary>
/// The game itself on the desktop host: the back-end's address, the built-in content, the outside
/// services' stand-ins, the composed root and the main scene: the loading screen, which the start-up
/// loader takes to the main view. The development token is registered before the first load starts.
/// </summary>
internal static class GameProgram
{
    /// <param name="accountChooser">Who answers the social log-in dialog; the engine-drawn dialog unless given.</param>
    /// <param name="development">The program's explicit ask for the developer tools; without it only a debug build has them.</param>
    public static GameRoot Build(Engine engine, AppPaths paths, Settings settings, string? serverUrl, ISocialAccountChooser? accountChooser = null,
        GameSettings.Settings? tuning = null, bool development = false, string? link = null)
    {
        var backend = serverUrl != null ? BackendSettings.ForSingleHost(serverUrl, BackendSettings.FromSettings(settings).RequestTimeout) : BackendSettings.FromSettings(settings);
        Api.Configure(backend);
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        ConnectionWindowTemplates.Register(templates);
        Vessa.Navigation.NavigationTemplates.Register(templates);
        Vessa.Progression.ProgressionTemplates.Register(templates);
        Vessa.Attack.ArmoryTemplates.Register(templates);
        Vessa.Commerce.ShopTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        ShellWindowTemplates.Register(templates);
        Vessa.Commerce.AdvertWindowTemplates.Register(templates);
        LogInWindowTemplate.Register(templates);
        DebugTemplates.Register(templates);
        Vessa.HeaderBar.HeaderTemplate.Register(templates);
        Vessa.Navigation.InfoPanelTemplate.Register(templates);
        Vessa.Social.InviteTemplates.Register(templates);
        Platform.Toast.AndroidToast.Presenter = Platform.Toast.DesktopToast.Create(engine.Scene);
        var resources = new BuiltinResources(paths, templates);
        var uiParameters = UiParameters.Load(new BuiltinTextResources(resources));
        // Development builds come from the build itself or this program's option, never from data or a server.
        var appInfo = new AppInfo(typeof(ShellEnvironment).Assembly);
        if (development) appInfo.IsDevelopmentBuild = true;
        var environment = ShellEnvironment.ForDesktop(paths, settings, resources, appInfo, accountChooser: accountChooser ?? new AccountDialog(engine),
            advertOverlay: Platform.DesktopAdvertOverlay.Create(engine.Scene), friendPicker: new AppRequestDialog(engine));
        // Notifications that reach the device show in a tray the engine draws.
        var tray = environment.Notifications is SimulatedNotifications notifications ? DesktopNotificationTray.Create(engine.Scene, notifications) : null;
        var root = GameRoot.Compose(engine, environment, tuning ?? new GameSettings.Settings(), uiParameters);
        if (link != null && root.Container.TryResolve<DesktopDynamicLinks>(out var links)) links.LaunchLink = link;
        // The log-in window comes with the main view and is the first screen over it.
        var logIn = root.Container.Resolve<LogInController>();
        root.Container.Resolve<Kiln.Signals.SignalBus>().Subscribe<MainViewLoadedSignal>(_ =>
        {
            if (!logIn.LoggedIn) logIn.Open(null);
        });

        var status = StartupReport.Create(engine.Scene, root.Container);
        // The loader's creation loads the built-in configuration, which the first load starts from.
        MainSceneTemplate.Build(root.Canvas.Node);
        // The main camera shows the main canvas (one to one): scripted gestures on nodes find their screen points through it.
        if (root.Canvas.Node.GetComponent<Canvas>() is { WorldCamera: null } mainCanvas)
            mainCanvas.WorldCamera = engine.Scene.Find(QMXCanvasScaler.MainCameraName)?.GetComponent<Camera>();
        // The development back-end knows the player by a token it issues; the first load waits for it.
        var registration = new DevRegistrationService(root.Container.Resolve<IServer>(), environment.Credentials);
        // A back-end that forgot the token: a new one is got once; a second refusal shows the log-in window again.
        var recovery = new TokenRecovery(root.Container.Resolve<Kiln.Signals.SignalBus>(), environment.Credentials, root.Container.Resolve<ISocialNetwork>(), registration, () =>
        {
            if (!logIn.IsOpen()) logIn.Open(null);
        });
        // The notification hub's refusal counts as the back-end's: the token is renewed the same way, and
        // a hub that gave up on the old token connects again with the new one.
        var hub = root.Container.Resolve<Vessa.Social.Hubs.ConnectionService>();
        hub.TokenRefused += recovery.OnHubRefused;
        recovery.Renewed += () =>
        {
            if (hub.Refused) hub.GetNotificationServerUrl();
        };
        // Pushes queued for this player on the back-end reach the tray, collected while the tray lives.
        if (tray != null && environment.Notifications is SimulatedNotifications pushTarget)
        {
            tray.Collector = new PushCollector(ServerUrl.Value, pushTarget, () => environment.Credentials.TryGetToken(out var token) ? token : null);
            tray.Collector.Start();
        }
        registration.EnsureRegistered(registered =>
        {
            if (!registered)
            {
                status.ShowError("the back-end did not register this device");
                // The game still loads without it; once the back-end answers, registering is tried again.
                root.Container.Resolve<Kiln.Signals.SignalBus>().SubscribeOnce<ConnectionWithServerSignal>(_ => registration.EnsureRegistered());
            }
            root.Start();
        });
        return root;
    }
}
