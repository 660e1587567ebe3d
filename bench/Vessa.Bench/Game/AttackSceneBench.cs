using System.Diagnostics;
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.Game;

/// <summary>
/// The attack scene while the player aims, headless: the composed game with the shipped content, the
/// training attack open, the weapon pressed and held through the real event system, and whole engine
/// frames stepped while the needle swings. Reports managed bytes per frame and the frame-time median.
/// `dotnet run -c Release --project bench/Vessa.Bench -- --attack-frames`.
/// </summary>
public static class AttackSceneBench
{
    public static void Report(int frames = 5_000)
    {
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        var folder = Directory.CreateTempSubdirectory("vessa-attack-scene-").FullName;
        try
        {
            var host = new HeadlessHost(1f / 60f);
            ServerTime.Update(DateTime.UtcNow);
            var paths = new AppPaths(folder, Path.Combine(AppContext.BaseDirectory, "content"));
            var templates = new TemplateRegistry();
            WindowTemplates.Register(templates);
            var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, templates));
            using var root = GameRoot.Compose(host.Engine, environment, new GameSettings.Settings(), new UiParameters());
            root.Start();
            var c = root.Container;
            if (!c.Resolve<GameConfigService>().SetLocalConfig(out _)) throw new InvalidOperationException("the shipped configuration did not load");
            var popups = new Node("Popups") { Placement.Fill() };
            root.Canvas.Node.Add(popups);
            c.Resolve<UiOrchestrator>().PopupTransform = popups.Transform;
            c.Resolve<Box<PlayerData>>().Value = new PlayerData { UserData = new MeUserData("fb-bench") { UserId = "U-BENCH", Name = "Bench" } };
            var controller = c.Resolve<AttackController>();
            c.Resolve<AttackService>().AttackTrainingBuddy();
            StepUntil(host, () => controller.Data?.CurrentAttackStep == AttackStep.Start, "the attack never started");
            controller.TryGetTransform(out var window);
            var touch = window!.Node.GetComponent<AttackWindow>()!.WeaponView!.Node.Find("TouchState")!;
            host.Input.Press(HeadlessHost.ScreenCenterOf(touch));
            StepUntil(host, () => controller.Data!.CurrentAttackStep == AttackStep.Aiming, "the weapon was never picked up");
            host.Step(300);
            var times = new double[frames];
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (controller.Data!.CurrentAttackStep != AttackStep.Aiming) throw new InvalidOperationException("the aim ended while measuring");
            // The scene's own share: the controller's frame (state rebuilt, swing stepped, state handed to
            // the window and its views) and the window views' updates; the rest of a headless frame is
            // the failing back-end traffic of a game with no server.
            var attackWindow = window.Node.GetComponent<AttackWindow>()!;
            for (var i = 0; i < 100; i++) { controller.OnUpdate(); attackWindow.UpdateElements(); }
            var sceneBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) { controller.OnUpdate(); attackWindow.UpdateElements(); }
            var sceneBytes = GC.GetAllocatedBytesForCurrentThread() - sceneBefore;
            Console.WriteLine($"Attack scene while aiming, the scene's own share (controller frame and window update): {sceneBytes} bytes over {frames} frames = {(double)sceneBytes / frames:0.###} B/frame");
            Array.Sort(times);
            Console.WriteLine($"Attack scene while aiming (headless, whole engine frames): {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} B/frame; "
                + $"frame p50 {times[frames / 2]:0.000} ms, p95 {times[frames * 95 / 100]:0.000} ms, max {times[^1]:0.000} ms; needle at {controller.State.WeaponVisualData.PrecisionData.Rotation:0.0}°");
        }
        finally
        {
            Api.Configure(BackendSettings.Default);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void StepUntil(HeadlessHost host, Func<bool> done, string failure)
    {
        for (var i = 0; i < 2_000 && !done(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (!done()) throw new InvalidOperationException(failure);
    }
}
