using Kiln.Injection;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;

namespace Vessa.Bench.App;

/// <summary>
/// The sound player's frames over the shipped sound table and clips (silent backend): a theme
/// playing with effects sounding, the frames of a popup's lowering and raising, and the frames of
/// cross-fades between the two themes. A request allocates its hand-over and its fade task in the
/// frame it arrives; the frames that follow are what is measured.
/// </summary>
public static class AudioScriptBench
{
    public static void ReportAllocations(int steadyFrames = 10_000, int rounds = 200)
    {
        var (host, audio) = Build();
        // Warm every path once: clip loads, first fades, first effects.
        for (var i = 0; i < 3; i++)
        {
            RunRounds(host, audio, 2);
            Settle(host);
        }

        // An effect sounding through the measured frames (its first play loads its clip in the background).
        audio.PlaySound(AudioController.CollectReward, 0f);
        Settle(host);
        audio.PlaySound(AudioController.CollectReward, 0f);
        host.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(steadyFrames);
        var steady = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"audio, theme playing: {steadyFrames} frames, {steady} bytes");

        var (fadeFrames, fadeBytes, requestBytes) = RunRounds(host, audio, rounds);
        Console.WriteLine($"audio, fades: {rounds} rounds of lowering, raising and a cross-fade: {fadeFrames} fade frames, {fadeBytes} bytes in them, " +
            $"{requestBytes / (rounds * 3.0):F0} bytes per request frame");
    }

    private static (int Frames, long Bytes, long RequestBytes) RunRounds(HeadlessHost host, AudioController audio, int rounds)
    {
        var frames = 0;
        long bytes = 0, requests = 0;
        var theme = AudioController.AttackTheme;
        for (var i = 0; i < rounds; i++)
        {
            foreach (var ask in new Action[] { audio.TuneDownThemeSound, audio.TuneUpThemeSound, () => audio.PlayTheme(theme) })
            {
                var start = GC.GetAllocatedBytesForCurrentThread();
                ask();
                host.Step(); // the request arrives and its fade starts
                var arrived = GC.GetAllocatedBytesForCurrentThread();
                host.Step(20);
                bytes += GC.GetAllocatedBytesForCurrentThread() - arrived;
                requests += arrived - start;
                frames += 20;
            }
            theme = theme == AudioController.AttackTheme ? AudioController.HomeTheme : AudioController.AttackTheme;
        }
        return (frames, bytes, requests);
    }

    private static (HeadlessHost, AudioController) Build()
    {
        var host = new HeadlessHost(1f / 60f);
        var container = new DiContainer();
        _ = new SceneContext(host.Engine, container);
        var bus = SignalBusInstaller.Install(container);
        bus.DeclareSignal<MainSceneReadySignal>();
        var async = host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        container.Bind<AsyncProcessor>().FromInstance(async);
        var resources = new BuiltinResources(ContentFolder(), new TemplateRegistry());
        container.Bind<BuiltinResources>().FromInstance(resources);
        container.Bind<ITextResourceSource>().FromInstance(new BuiltinTextResources(resources));
        var profile = new PlayerData();
        profile.LocalCache.Music = true;
        profile.LocalCache.Sfx = true;
        container.Bind<IBox<PlayerData>>().FromInstance(new Box<PlayerData> { Value = profile });
        container.Bind<AudioController>().AsSingle();
        var audio = container.Resolve<AudioController>();
        audio.EarlyInitialize();
        container.InstantiateComponent(typeof(AudioScript));
        bus.Fire(new MainSceneReadySignal());
        Settle(host);
        return (host, audio);
    }

    /// <summary>Frames with real time between them, for clips loading in the background.</summary>
    private static void Settle(HeadlessHost host)
    {
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The repository's content folder, found upwards from the program.</summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(content, "SoundData.txt"))) return content;
        }
        throw new DirectoryNotFoundException("content/SoundData.txt not found above " + AppContext.BaseDirectory);
    }
}
