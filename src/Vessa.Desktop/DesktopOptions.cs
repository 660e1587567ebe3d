namespace Vessa.Desktop;

/// <summary>What the program's command line asked for; <see cref="DesktopCommandLine"/> reads it.</summary>
public sealed class DesktopOptions
{
    public string? ServerUrl { get; init; }
    public string? DataFolder { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>The demo to run instead of the game; none runs the game.</summary>
    public string? Demo { get; init; }
    public bool Stats { get; init; }

    /// <summary>With <see cref="Stats"/>, the first frame counted; null: the usual warm-up.</summary>
    public int? StatsFrom { get; init; }
    /// <summary>The social account that answers the log-in dialog in scripted runs; none shows the dialog.</summary>
    public string? Account { get; init; }
    /// <summary>The seed of the game's random sources; none seeds them from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>The developer tools in a release build.</summary>
    public bool Development { get; init; }
    /// <summary>Counts the tutorial as completed (scripted runs of the screens behind it).</summary>
    public bool NoTutorial { get; init; }

    /// <summary>The shared link the run starts from, as if the game had been opened with it.</summary>
    public string? Link { get; init; }

    /// <summary>Only print the simulated store's public key, the one its receipts are signed with.</summary>
    public bool PrintStoreKey { get; init; }
}
