using Kiln.App;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Net;
using Vessa.Resources;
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
    /// <param name="accountChooser">Who answers the social log-in dialog; by default nobody.</param>
    public static GameRoot Build(Engine engine, AppPaths paths, Settings settings, string? serverUrl, Platform.ISocialAccountChooser? accountChooser = null,
        GameSettings.Settings? tuning = null)
    {
        var backend = serverUrl != null ? BackendSettings.ForSingleHost(serverUrl, BackendSettings.FromSettings(settings).RequestTimeout) : BackendSettings.FromSettings(settings);
        Api.Configure(backend);
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        ConnectionWindowTemplates.Register(templates);
        Vessa.Navigation.NavigationTemplates.Register(templates);
        Vessa.Progression.ProgressionTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        ShellWindowTemplates.Register(templates);
        Vessa.HeaderBar.HeaderTemplate.Register(templates);
        Platform.Toast.AndroidToast.Presenter = Platform.Toast.DesktopToast.Create(engine.Scene);
        var resources = new BuiltinResources(paths, templates);
        var uiParameters = UiParameters.Load(new BuiltinTextResources(resources));
        var environment = ShellEnvironment.ForDesktop(paths, settings, resources, accountChooser: accountChooser);
        var root = GameRoot.Compose(engine, environment, tuning ?? new GameSettings.Settings(), uiParameters);

        var status = StartupReport.Create(engine.Scene, root.Container);
        // The loader's creation loads the built-in configuration, which the first load starts from.
        MainSceneTemplate.Build(root.Canvas.Node);
        // The development back-end knows the player by a token it issues; the first load waits for it.
        var registration = new DevRegistrationService(root.Container.Resolve<IServer>(), environment.Credentials);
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
