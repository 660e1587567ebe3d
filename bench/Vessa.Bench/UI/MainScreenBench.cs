using System.Numerics;
using Kiln.Testing;
using Vessa.Bench.App;
using Vessa.Navigation;
using Vessa.UI;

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
        var (rest, micros) = ComposedGame.Measure(() => screen.Host.Step(frames));
        Console.WriteLine($"main screen at rest (tutorial popup over Home, page {screen.State.PositionIndex}): {rest} bytes over {frames} frames = {(double)rest / frames:0.###} bytes/frame, "
            + $"{micros / frames:0.0} µs/frame");

        // The welcome read, the pager is free; warm the drag's own paths first: the pages coming into view and the fraction signal.
        screen.ReadWelcome();
        screen.Drag(600);
        (var drag, micros) = ComposedGame.Measure(() => screen.Drag(frames));
        Console.WriteLine($"main screen during a drag: {drag} bytes over {frames} frames = {(double)drag / frames:0.###} bytes/frame, "
            + $"{micros / frames:0.0} µs/frame (pager at {screen.State.Position:0.###}, pages alive: {screen.AlivePages})");
    }
}

internal sealed class MainScreenScene : IDisposable
{
    private readonly ComposedGame _game;
    private readonly FingerSweep _finger;

    public MainScreenScene()
    {
        _game = new ComposedGame("main-screen");
        _game.Container.Resolve<Tutorial>().GameInitialized(_game.Profile);
        var view = _game.OpenMainView(PagerSections.HomeIndex);
        State = _game.Container.Resolve<SectionsState>();
        Pages = view.GetComponentsInChildren<SectionView>(includeInactive: true);
        // Between the footer and Home's friend carousel (which takes the drags that start on it); y is up.
        _finger = new FingerSweep(Host, new Vector2(400f, 160f), pointsPerFrame: 1);
    }

    public HeadlessHost Host => _game.Host;

    public void ReadWelcome()
    {
        _game.Container.Resolve<Tutorial>().TutorialStepCompleted("TutorialWelcomeNext");
        Host.Step(60);
    }

    public SectionsState State { get; }

    private IReadOnlyList<SectionView> Pages { get; }

    public string AlivePages => string.Join(",", Pages.Where(p => p.IsSectionActive).Select(p => p.Node.Name))
        + $" (content at {Scroll.Content!.AnchoredPosition.X}, finger down: {Scroll.State.PointerDown})";

    private SectionScrollView Scroll => Pages[0].Node.GetComponentInParent<SectionScrollView>()!;

    /// <summary>Holds the pager with a finger moving 20 to 120 points left of where it pressed and back, one point a frame.</summary>
    public void Drag(int frames) => _finger.Run(frames);

    public void Dispose() => _game.Dispose();
}
