using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Time;
using Color = Kiln.Mathematics.Color;

namespace Kiln.Raylib;

/// <summary>
/// The desktop window and the engine it runs. The host builds the engine on the Raylib backends
/// (renderer, font, audio, input over one screen) and drives its frame loop once per displayed
/// frame at the engine's target frame rate; it reports window focus and size, keeps Escape as the
/// back key (it does not close the window), sends the close button, Ctrl-C and SIGTERM through the
/// application's quit path, and posts a low-memory event on F8. Building it opens nothing: the window and the audio
/// device open in <see cref="Run"/>.
/// </summary>
public sealed class RaylibHost
{
    private readonly Engine _engine;
    private readonly Screen _screen;
    private readonly RaylibHostOptions _options;
    private bool _hasFocus = true;
    private bool _closeAsked;
    private int _stopSignals;
    // Set for runs with a frame limit: game time then moves one target frame per drawn frame, so the
    // last frame (the screenshot) shows the same moment however loaded the machine is.
    private readonly ManualClock? _frameLockedClock;

    public RaylibHost(RaylibHostOptions options)
    {
        _options = options;
        _screen = new Screen();
        Font = new RaylibFontFace();
        Renderer = new RaylibRenderBackend(Font);
        Audio = new RaylibAudioBackend();
        Input = new RaylibInputSource(_screen);
        if ((options.Frames != null || options.FixedStep) && !options.Stats) _frameLockedClock = new ManualClock();
        _engine = new Engine(_frameLockedClock ?? (IClock)new SystemClock(), new EngineBackends(_screen, Renderer, Font, Audio, Input));
    }

    public Engine Engine => _engine;

    /// <summary>The window's surface, resized with it.</summary>
    public Screen Screen => _screen;

    public RaylibRenderBackend Renderer { get; }

    public RaylibFontFace Font { get; }

    public RaylibAudioBackend Audio { get; }

    public RaylibInputSource Input { get; }

    private readonly Queue<(string Path, Action<bool>? Saved)> _requestedShots = new();

    /// <summary>Saves the frame being run as a PNG once it is drawn; <paramref name="saved"/> then hears whether it was written.</summary>
    public void RequestScreenshot(string path, Action<bool>? saved = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        _requestedShots.Enqueue((path, saved));
    }

    /// <summary>Colour the frame is cleared to before anything is drawn.</summary>
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>Opens the window, runs until quit (or the frame limit) and closes it. Returns the exit code.</summary>
    public int Run()
    {
        NativeHeap.KeepFreedMemory();
        // The glyphs rasterise while the window opens.
        Font.Preload();
        SetTraceLogLevel(TraceLogLevel.Warning);
        Audio.Open();
        if (_options.Resizable) SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(_options.Width, _options.Height, _options.Title);
        if (!IsWindowReady())
        {
            Log.Error("RaylibHost.Run :: the window could not be opened");
            return 2;
        }
        SetExitKey(KeyboardKey.Null);
        var targetRate = _engine.Time.TargetFrameRate;
        SetTargetFPS(_options.Stats ? 0 : targetRate);
        var frameLimit = _options.Frames ?? (_options.Stats ? RaylibHostOptions.DefaultStatsFrames : null);
        var stats = !_options.Stats ? null : _options.StatsFrom is { } from ? FrameStats.ForWindow(frameLimit!.Value, from) : FrameStats.ForRun(frameLimit!.Value);
        var lastEnd = Stopwatch.GetTimestamp();
        var lastBytes = GC.GetAllocatedBytesForCurrentThread();

        // Ctrl-C and a plain kill ask to quit as the close button does; a second one ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

        var exitCode = 0;
        try
        {
            var frame = 0;
            while (!_engine.Application.IsQuitting)
            {
                if (targetRate != _engine.Time.TargetFrameRate && stats == null)
                {
                    targetRate = _engine.Time.TargetFrameRate;
                    SetTargetFPS(targetRate);
                }
                PollWindow();

                _frameLockedClock?.Advance(1.0 / Math.Max(1, _engine.Time.TargetFrameRate));
                BeginDrawing();
                ClearBackground(ToRaylib(Background));
                _engine.RunFrame();
                EndDrawing();
                frame++;
                if (_options.FrameScreenshots is { } shots && shots.TryGetValue(_engine.Time.FrameCount, out var shot) && !SaveScreenshot(shot)) exitCode = 3;
                while (_requestedShots.TryDequeue(out var requested))
                {
                    var saved = SaveScreenshot(requested.Path);
                    if (!saved) exitCode = 3;
                    requested.Saved?.Invoke(saved);
                }
                if (stats != null) Record(stats, frame, ref lastEnd, ref lastBytes);

                if (frameLimit is { } limit && frame >= limit)
                {
                    if (_options.ScreenshotPath is { } path && !SaveScreenshot(path)) exitCode = 3;
                    _engine.Application.Quit();
                }
            }
        }
        finally
        {
            _engine.Application.Quit();
            Audio.Dispose();
            // GPU resources go while the window's context still exists.
            Renderer.Dispose();
            Font.Dispose();
            CloseWindow();
        }
        if (stats != null) Console.Write(stats.Report());
        return exitCode;
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _stopSignals, 1) != 0) return;
        context.Cancel = true;
        _engine.Application.PostQuitRequest();
    }

    private void Record(FrameStats stats, int frame, ref long lastEnd, ref long lastBytes)
    {
        var end = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        stats.Record(Stopwatch.GetElapsedTime(lastEnd, end).TotalMilliseconds, bytes - lastBytes, Renderer.LastCommandCount, Renderer.LastDrawCalls);
        if (frame == 1)
        {
            using var process = Process.GetCurrentProcess();
            stats.FirstFrameMilliseconds = (DateTime.Now - process.StartTime).TotalMilliseconds;
        }
        // What recording and the look-ups above allocate is not the frame's own.
        lastEnd = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    private void PollWindow()
    {
        _screen.Set(GetScreenWidth(), GetScreenHeight());
        // A minimised window counts as out of focus, as a phone app sent to the background does.
        var focused = IsWindowFocused() && !IsWindowMinimized();
        if (focused != _hasFocus)
        {
            _hasFocus = focused;
            _engine.Application.PostFocus(focused);
        }
        // Desktop has no memory pressure signal: F8 stands in for it while testing.
        if (IsKeyPressed(KeyboardKey.F8)) _engine.Application.PostLowMemory();
        // The close flag stays set once raised: ask the game once, it may hold the quit back.
        if (WindowShouldClose() && !_closeAsked)
        {
            _closeAsked = true;
            _engine.Application.PostQuitRequest();
        }
    }

    /// <summary>Writes the frame just shown as PNG (raylib's own screenshot call ignores folders).</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = LoadImageFromScreen();
            var ok = ExportImage(image, path);
            UnloadImage(image);
            if (!ok) Log.Error($"RaylibHost.SaveScreenshot :: could not write {path}");
            return ok;
        }
        catch (Exception e)
        {
            Log.Exception(e, "RaylibHost.SaveScreenshot");
            return false;
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var c32 = c.ToRgba32();
        return new Raylib_cs.Color(c32.R, c32.G, c32.B, c32.A);
    }

    /// <summary>Engine world space is y-up from the bottom left; the window is y-down from the top left.</summary>
    internal static Vector2 ToWindow(Vector3 world, int screenHeight) => new(world.X, screenHeight - world.Y);
}
