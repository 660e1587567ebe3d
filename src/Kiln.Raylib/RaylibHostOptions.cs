using Kiln.App;

namespace Kiln.Raylib;

/// <summary>How the desktop window is opened and when a smoke run stops.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public string Title { get; init; } = "Vessa";
    public bool Resizable { get; init; } = true;

    /// <summary>Stop after this many frames (smoke runs); game time then steps one target frame per frame.
    /// Null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Game time steps one target frame per drawn frame even without a frame limit (scripted runs), so a run is repeatable.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Save a PNG of the last frame here before stopping.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Save a PNG at the end of these frames (engine frame number to file path), for scripted steps.</summary>
    public IReadOnlyDictionary<int, string>? FrameScreenshots { get; init; }

    /// <summary>Run without a frame cap and print frame figures at the end (<see cref="FrameStats"/>); stops after <see cref="Frames"/> or 600 frames.</summary>
    public bool Stats { get; init; }

    /// <summary>With <see cref="Stats"/>, count only the frames from this one on (1-based); null warms up for a fifth of the run.</summary>
    public int? StatsFrom { get; init; }

    public const int DefaultStatsFrames = 600;
}
