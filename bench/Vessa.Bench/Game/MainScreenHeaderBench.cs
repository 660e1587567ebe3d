using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using qmx.core.persistance;
using qmx.core.repositories;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.HeaderBar;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.Game;

/// <summary>
/// The main screen at rest, headless: the game's composed root with the main view and the real
/// header over a loaded profile, the header's record rebuilt and pushed every frame. Steady-state
/// allocation per frame after a warm-up; nothing changes between the frames measured.
/// `dotnet run -c Release --project bench/Vessa.Bench -- --main-screen-header`.
/// </summary>
public static class MainScreenHeaderBench
{
    public static void ReportAllocations(int frames = 10_000)
    {
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        var folder = Directory.CreateTempSubdirectory("vessa-main-screen-").FullName;
        try
        {
            var host = new HeadlessHost();
            ServerTime.Update(DateTime.UtcNow);
            var paths = new AppPaths(folder);
            var templates = new TemplateRegistry();
            WindowTemplates.Register(templates);
            ShellWindowTemplates.Register(templates);
            HeaderTemplate.Register(templates);
            Vessa.Progression.ProgressionTemplates.Register(templates);
            MainViewTemplate.Register(templates);
            var resources = new BuiltinResources(paths.ContentPath, templates);
            var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), resources);
            using var root = GameRoot.Compose(host.Engine, environment, new GameSettings.Settings(), new UiParameters());
            var c = root.Container;
            c.Resolve<Box<GameConfig>>().Value = Config();
            var profile = new PlayerData { UserData = new MeUserData("fb-bench") { UserId = "U-BENCH", Name = "Bench" } };
            profile.Currencies.Coins = 1_234_567;
            profile.Currencies.Experience = 1_500;
            profile.Currencies.Stars = 42;
            c.Resolve<Box<PlayerData>>().Value = profile;
            root.Start();
            resources.TryLoad<Template>(MainViewTemplate.ResourcePath, out var template);
            var view = host.Scene.Instantiate(template, root.Canvas.Node);
            c.Resolve<UiOrchestrator>().PopupTransform = view.GetComponent<MainViewHelper>()!.PopupTransform;
            c.Resolve<CurrencyTweens>().GameInitialized(profile);
            var header = c.Resolve<HeaderController>();
            header.GameInitialized(profile);
            host.Step(600);
            if (!header.IsOpen()) throw new InvalidOperationException("the header is not open");
            // The header's own share of a frame: its record rebuilt and pushed, then every header view's
            // update, as the window's frame runs them. The rest of the frame (the failing first load,
            // the connection probe) is not the header's and is left out.
            var window = view.GetComponentInChildren<HeaderWindow>()!;
            for (var i = 0; i < 100; i++)
            {
                header.OnUpdate();
                window.UpdateElements();
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                header.OnUpdate();
                window.UpdateElements();
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"Main screen, header per steady frame (profile loaded, header open): {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} bytes/frame; "
                + $"coins shown \"{header.State.CoinsData.Text}\", level \"{header.State.ExperienceTextData.Text}\"");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static GameConfig Config() => new()
    {
        MainSettings = new MainGameSettings(),
        Levels = new NativeRepository<LevelData, int>(
            [.. Enumerable.Range(0, 20).Select(i => new LevelData { Id = i, ExperienceNeeded = i <= 1 ? 0 : 100L * i * i, InviteBonusCoins = 100 * i })], static l => l.Id),
        Arenas = new NativeRepository<ArenaData, int>([.. Enumerable.Range(0, 5).Select(i => new ArenaData { Level = i, Name = "Arena" + i, Stars = 30L * i })], static a => a.Level),
    };
}
