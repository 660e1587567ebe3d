using System.Diagnostics;
using Kiln.App;
using Kiln.Raylib;
using Raylib_cs;
using Vessa.Desktop.Demos;
using static Raylib_cs.Raylib;

namespace Vessa.Bench.UI;

/// <summary>
/// What raylib alone costs, for the program's own figures (`--stats`) to be held against:
/// `--bare-window` opens a bare raylib window and draws one empty frame (its cold start);
/// `--bare-replay DEMO` runs a demo through the engine and raylib, records one frame's raylib
/// calls and then alternates blocks of engine frames and replays of those calls with no engine,
/// in one window, uncapped. Run under Xvfb as the program runs.
/// </summary>
public static class BareReplay
{
    public static void BareWindow()
    {
        NativeHeap.KeepFreedMemory();
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "bare");
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.DarkBlue);
        EndDrawing();
        using var process = Process.GetCurrentProcess();
        Console.WriteLine($"bare window: first frame {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after start");
        CloseWindow();
    }

    public static void Run(string demoName, int warmUp = 300, int blocks = 8, int framesPerBlock = 120)
    {
        if (!DemoCatalog.TryGet(demoName, out var demo))
        {
            Console.Error.WriteLine($"unknown demo '{demoName}'");
            return;
        }
        var host = new RaylibHost(new RaylibHostOptions());
        var engine = host.Engine;
        demo.Build(new DemoContext(engine, new AppPaths(Directory.CreateTempSubdirectory("vessa-replay-").FullName)));
        NativeHeap.KeepFreedMemory();
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "replay");
        SetTargetFPS(0);
        var background = new Raylib_cs.Color(20, 23, 31, 255);

        void EngineFrame()
        {
            host.Screen.Set(GetScreenWidth(), GetScreenHeight());
            BeginDrawing();
            ClearBackground(background);
            engine.RunFrame();
            EndDrawing();
        }

        for (var i = 0; i < warmUp; i++) EngineFrame();
        var recording = new RaylibFrameRecording();
        host.Renderer.RecordNextFrame = recording;
        EngineFrame();

        var engineTimes = new List<double>();
        var replayTimes = new List<double>();
        for (var b = 0; b < blocks; b++)
        {
            var last = Stopwatch.GetTimestamp();
            for (var f = 0; f < framesPerBlock; f++)
            {
                EngineFrame();
                var now = Stopwatch.GetTimestamp();
                engineTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
            for (var f = 0; f < framesPerBlock; f++)
            {
                BeginDrawing();
                ClearBackground(background);
                recording.Replay();
                EndDrawing();
                var now = Stopwatch.GetTimestamp();
                replayTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
        }
        CloseWindow();
        double P(List<double> t, double p) => t.Order().ElementAt(Math.Clamp((int)Math.Ceiling(p * t.Count) - 1, 0, t.Count - 1));
        Console.WriteLine($"{demoName}: {host.Renderer.LastCommandCount} commands, {host.Renderer.LastDrawCalls} draw calls, {recording.VertexCount} vertices a frame");
        Console.WriteLine($"engine frame: p50 {P(engineTimes, 0.5):0.00} ms, p99 {P(engineTimes, 0.99):0.00} ms");
        Console.WriteLine($"bare replay:  p50 {P(replayTimes, 0.5):0.00} ms, p99 {P(replayTimes, 0.99):0.00} ms");
        Console.WriteLine($"engine / replay: p50 {P(engineTimes, 0.5) / P(replayTimes, 0.5):0.00}x, p99 {P(engineTimes, 0.99) / P(replayTimes, 0.99):0.00}x");
    }
}
