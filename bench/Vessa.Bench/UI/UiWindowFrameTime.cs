/*
 * Opens a window and runs its own frame loop over the bench scene, timing each frame after the
 * warm-up twice: from before BeginDrawing to after EndDrawing, and around engine.RunFrame alone.
 * The two sample arrays are reduced to a median and a 95th percentile by the helpers at the end.
 * The window has to be open before the host and scene are built, and is closed last.
 */
using System.Diagnostics;
using Kiln.Raylib;
using Kiln.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Runtime;

namespace Vessa.Bench.UI;

/// <summary>
/// Frame times of the 500-node screen drawn by the Raylib backend in a 540×960 window, without a
/// frame-rate cap: `xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Vessa.Bench -- --ui-window`.
/// </summary>
public static class UiWindowFrameTime
{
    public static void Run(int warmup = 60, int frames = 600)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Screen.DefaultWidth, Screen.DefaultHeight, "ui bench");
        SetTargetFPS(0);
        // The desktop composition, driven by this loop instead of the host's so the frame rate is uncapped.
        var host = new RaylibHost(new RaylibHostOptions());
        var engine = host.Engine;
        var ui = engine.Ui;
        var backend = host.Renderer;
        var (root, _, bars) = UiBenchScene.Build(engine);
        var whole = new double[frames];
        var engineOnly = new double[frames];
        var watch = new Stopwatch();
        // Negative numbers are warm-up frames, drawn but not recorded; with the defaults f runs
        // from -60 to 599, so from 0 on it indexes the sample arrays directly.
        for (var f = -warmup; f < frames; f++)
        {
            ui.Screen.Set(GetScreenWidth(), GetScreenHeight());
            // C#'s % keeps the sign of the dividend, so the 1000 keeps fills from going negative
            // during warm-up: f = -60 and i = 0 give 940 % 100 = 40, a fill of 0.4. This holds for
            // warm-ups of up to 1000 frames.
            for (var i = 0; i < bars.Count; i++) bars[i].FillAmount = (f + 1000 + i) % 100 / 100f;
            var start = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.DarkBlue);
            watch.Restart();
            engine.RunFrame();
            watch.Stop();
            EndDrawing();
            var end = Stopwatch.GetTimestamp();
            if (f < 0) continue;
            whole[f] = (end - start) * 1000.0 / Stopwatch.Frequency;
            engineOnly[f] = watch.Elapsed.TotalMilliseconds;
        }
        var renderer = Rlgl.GetVersion();
        Console.WriteLine($"ui window 540x960, {UiBenchScene.CountNodes(root)} nodes, {ui.DrawList.CommandCount} draw commands, GL version {renderer}, texture uploads {backend.UploadCount}");
        Console.WriteLine($"frame (begin..end drawing): median {Median(whole):0.00} ms, p95 {Percentile(whole, 0.95):0.00} ms");
        Console.WriteLine($"engine frame incl. draw submission: median {Median(engineOnly):0.00} ms, p95 {Percentile(engineOnly, 0.95):0.00} ms");
        // Released while the window is still open, because CloseWindow takes the GL context with
        // it.
        backend.Dispose();
        host.Font.Dispose();
        CloseWindow();
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>
    /// Takes the nearest rank without interpolating: for 600 samples p = 0.95 gives 569.05, so
    /// sorted[569]. An empty array makes Clamp throw, as its upper bound would be -1, so at least
    /// one frame must be measured.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}
