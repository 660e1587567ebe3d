using Kiln.App;
using Kiln.Runtime;

namespace Vessa.Desktop.Demos;

/// <summary>A scene the program can show instead of the game (`--demo NAME`), for checking engine parts by eye.</summary>
public interface IDemo
{
    string Name { get; }

    /// <summary>Builds the scene and hooks what it needs into the engine; the host then runs it.</summary>
    void Build(DemoContext context);
}

/// <summary>What a demo may use: the engine its host built (with the host's backends) and the app's folders.</summary>
public sealed record DemoContext(Engine Engine, AppPaths Paths)
{
    /// <summary>The game back-end given with --server, without a trailing slash; none when not given.</summary>
    public string? ServerUrl { get; init; }

    public Screen Screen => Engine.Ui.Screen;

    /// <summary>A smoke run with a fixed number of frames: nothing outside the program is started (no browser).</summary>
    public bool Unattended { get; init; }

    /// <summary>--no-tutorial: the games a demo composes count the tutorial as completed.</summary>
    public bool NoTutorial { get; init; }
}
