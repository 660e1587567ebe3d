using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Rendering;
using Kiln.Testing;
using Kiln.Text;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.App;

/// <summary>
/// The game composed on a headless host (540 × 960) in a scratch data folder, with the local
/// configuration and the default profile, as the screen benches start from: a bench fills the profile,
/// then opens the main view on the section it measures. The back-end address goes nowhere, so nothing
/// leaves the machine.
/// </summary>
internal sealed class ComposedGame : IDisposable
{
    private readonly string _folder;

    /// <param name="renderer">Where frames are drawn (with <paramref name="font"/> for the text); recorded and dropped by default.</param>
    public ComposedGame(string name, GameSettings.Settings? settings = null, bool header = false, IRenderBackend? renderer = null, IFontFace? font = null)
    {
        _folder = Directory.CreateTempSubdirectory($"vessa-{name}-").FullName;
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        // As after a log-in: the server clock is known.
        ServerTime.Update(DateTime.UtcNow);
        Host = new HeadlessHost(renderer: renderer, font: font);
        var paths = new AppPaths(_folder);
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        NavigationTemplates.Register(templates);
        if (header) Vessa.HeaderBar.HeaderTemplate.Register(templates);
        MainViewTemplate.Register(templates);
        Resources = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "content"), templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), Resources);
        Root = GameRoot.Compose(Host.Engine, environment, settings ?? new GameSettings.Settings(), new UiParameters());
        Container.Resolve<GameConfigService>().SetLocalConfig(out _);
        var profiles = Container.Resolve<PlayerDataService>();
        profiles.SetDefaultPlayerData();
        profiles.GetPlayerData(out var profile);
        Profile = profile;
    }

    public HeadlessHost Host { get; }

    public GameRoot Root { get; }

    public DiContainer Container => Root.Container;

    public BuiltinResources Resources { get; }

    public PlayerData Profile { get; }

    /// <summary>Opens the main view with the pager on <paramref name="section"/>; returns the view's node.</summary>
    public Node OpenMainView(int section)
    {
        Resources.TryLoad<Template>(MainViewTemplate.ResourcePath, out var mainView);
        var view = Host.Scene.Instantiate(mainView!, Root.Canvas.Node);
        var ui = Container.Resolve<UiOrchestrator>();
        ui.PopupTransform = view.GetComponent<MainViewHelper>()!.PopupTransform;
        ui.GoToSection(section, SectionChangeType.Other, UiPrefabType.None);
        return view;
    }

    /// <summary>Bytes allocated on this thread and the wall time in microseconds while <paramref name="run"/> runs.</summary>
    public static (long Bytes, double Micros) Measure(Action run)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, watch.Elapsed.TotalMilliseconds * 1000);
    }

    public void Dispose()
    {
        Root.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
