using System.Numerics;
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.UI;

/// <summary>
/// The main screen as the game composes it, headless: the composed root, the main view with the
/// section pager, footer and tutorial overlay (its first step showing over Home), at rest and while a
/// finger drags the pager back and forth between Home and Chat without letting go.
/// `dotnet run -c Release --project bench/Vessa.Bench -- --main-screen-alloc`.
/// </summary>
public static class MainScreenBench
{
    public static void ReportAllocations(int frames = 10_000)
    {
        using var screen = new MainScreenScene();
        screen.Host.Step(600);
        var watch = new System.Diagnostics.Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        screen.Host.Step(frames);
        watch.Stop();
        var rest = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"main screen at rest (tutorial popup over Home, page {screen.State.PositionIndex}): {rest} bytes over {frames} frames = {(double)rest / frames:0.###} bytes/frame, "
            + $"{watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs/frame");

        // The welcome read, the pager is free; warm the drag's own paths first: the pages coming into view and the fraction signal.
        screen.ReadWelcome();
        screen.Drag(600);
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        screen.Drag(frames);
        watch.Stop();
        var drag = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"main screen during a drag: {drag} bytes over {frames} frames = {(double)drag / frames:0.###} bytes/frame, "
            + $"{watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs/frame (pager at {screen.State.Position:0.###}, pages alive: {screen.AlivePages})");
    }
}

internal sealed class MainScreenScene : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-main-screen-").FullName;
    private readonly GameRoot _root;
    private readonly Vector2 _start = new(270f, 480f);
    private bool _pressed;
    private int _step;

    public MainScreenScene()
    {
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        // As after a log-in: the server clock is known.
        ServerTime.Update(DateTime.UtcNow);
        Host = new HeadlessHost();
        var paths = new AppPaths(_folder);
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        NavigationTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        var resources = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "content"), templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), resources);
        _root = GameRoot.Compose(Host.Engine, environment, new GameSettings.Settings(), new UiParameters());
        var c = _root.Container;
        c.Resolve<GameConfigService>().SetLocalConfig(out _);
        var profiles = c.Resolve<PlayerDataService>();
        profiles.SetDefaultPlayerData();
        profiles.GetPlayerData(out var profile);
        c.Resolve<Tutorial>().GameInitialized(profile);
        resources.TryLoad<Template>(MainViewTemplate.ResourcePath, out var mainView);
        var view = Host.Scene.Instantiate(mainView!, _root.Canvas.Node);
        var ui = c.Resolve<UiOrchestrator>();
        ui.PopupTransform = view.GetComponent<MainViewHelper>()!.PopupTransform;
        State = c.Resolve<SectionsState>();
        ui.GoToSection(PagerSections.HomeIndex, SectionChangeType.Other, UiPrefabType.None);
        Pages = view.GetComponentsInChildren<SectionView>(includeInactive: true);
    }

    public HeadlessHost Host { get; }

    public void ReadWelcome()
    {
        _root.Container.Resolve<Tutorial>().TutorialStepCompleted("TutorialWelcomeNext");
        Host.Step(60);
    }

    public SectionsState State { get; }

    private IReadOnlyList<SectionView> Pages { get; }

    public string AlivePages => string.Join(",", Pages.Where(p => p.IsSectionActive).Select(p => p.Node.Name))
        + $" (content at {Scroll.Content!.AnchoredPosition.X}, finger down: {Scroll.State.PointerDown})";

    private SectionScrollView Scroll => Pages[0].Node.GetComponentInParent<SectionScrollView>()!;

    /// <summary>Holds the pager with a finger moving 20 to 120 points left of where it pressed and back, one point a frame.</summary>
    public void Drag(int frames)
    {
        var input = Host.Input;
        if (!_pressed)
        {
            input.Press(_start);
            Host.Step();
            _pressed = true;
        }
        for (var i = 0; i < frames; i++, _step++)
        {
            var phase = _step % 200;
            var offset = 20 + (phase < 100 ? phase : 200 - phase);
            input.MoveTo(_start - new Vector2(offset, 0f));
            Host.Step();
        }
    }

    public void Dispose()
    {
        _root.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
