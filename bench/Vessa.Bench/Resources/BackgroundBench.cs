/*
 * Runs two console measurements over the background loaders. Build wires the config, bundle
 * loader, queue and background loaders into a Road, whose Tick drives them. ReportAllocations
 * first loads two villages and counts the bytes allocated by repeated sweeps, then times picture
 * loads on a fresh Road per round. Both need a content folder holding the game config somewhere
 * above the executable.
 */
using System.Diagnostics;
using Kiln.Resources;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;

namespace Vessa.Bench.Resources;

/// <summary>
/// The game's background loaders over the shipped content: the cost of a sweep that finds nothing to
/// unload, and how long a home level switch takes from bundle files to the first picture shown.
/// </summary>
public static class BackgroundBench
{
    /// <summary>
    /// Reports each text as missing but still sets a non-null string, so the config service can be
    /// built without text resources.
    /// </summary>
    private sealed class NoTexts : ITextResourceSource
    {
        public bool TryLoadText(string path, out string text)
        {
            text = string.Empty;
            return false;
        }
    }

    private sealed class FirstPicture : ISpriteListener<BackgroundResponse, BackgroundID>
    {
        public int Shown;

        public void OnRetrieved(BackgroundResponse value, BackgroundID key, CacheResult result)
        {
            // Failed retrievals are not counted, so they do not end the timed wait.
            if (result.Success) Shown++;
        }
    }

    private sealed record Road(AssetBundleLoader Bundles, LoadingQueueProcessor Queue, BackgroundLoader Backgrounds, VillageAnimatedLoader Animated,
        KilnObjectLoader Storages, UnitedStaticBackgroundLoader Halves, UnitedSceneBackgroundLoader Scenes)
    {
        public void Tick()
        {
            // The queue goes first, so a request it hands over can be advanced by the bundle
            // loader within the same tick.
            Queue.Tick();
            Bundles.Tick();
        }
    }

    /// <summary>
    /// Climbs from the executable's folder to the root. A content folder counts only if it holds
    /// game_config.json, so an unrelated folder of that name is passed over.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "game_config.json"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Each call makes new loaders, but they share one bundle cache folder under the temp path. The
    /// clock captures the frame parameter, so it reports the same time throughout the run.
    /// </summary>
    private static Road Build(string content, DateTime frame)
    {
        var path = Path.Combine(content, "game_config.json");
        if (!GameConfigSerialized.TryParse(File.ReadAllText(path), path, out var serialized)) throw new InvalidOperationException("config");
        var config = new GameConfigService(new Box<GameConfig> { Value = serialized.GetConfig() }, new NoTexts());
        var bundles = new AssetBundleLoader(new KilnBundlePort(new BundleCache(Path.Combine(Path.GetTempPath(), "vessa-bench-bundles")))) { FrameClock = () => frame };
        // The first argument is the web loader; null leaves this queue with bundles alone.
        var queue = new LoadingQueueProcessor(null, bundles);
        var backgrounds = new BackgroundLoader(config, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue };
        var animated = new VillageAnimatedLoader(config, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue };
        var storages = new KilnObjectLoader(config, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue };
        var halves = new UnitedStaticBackgroundLoader(backgrounds);
        return new Road(bundles, queue, backgrounds, animated, storages, halves, new UnitedSceneBackgroundLoader(halves, animated));
    }

    public static void ReportAllocations()
    {
        var content = ContentFolder();
        var frame = new DateTime(2026, 1, 1);
        var road = Build(content, frame);
        var holder = new VillageAssetReferenceHolder(road.Halves);
        holder.Initialize();
        holder.Setup(1);
        road.Scenes.Load(2, QueuePriority.High, null);
        // Lets the requested villages load before the sweep is set up and measured.
        for (var i = 0; i < 20; i++) road.Tick();
        var sweep = ResourceRefcountService.ForManagers(road.Bundles, road.Storages, road.Scenes, road.Animated, road.Halves, road.Backgrounds);
        sweep.FrameClock = () => frame;
        sweep.Initialize();
        // One sweep before the counter is read keeps first-call costs out of the total.
        sweep.Unload();
        const int sweeps = 10_000;
        // Counts this thread's allocations; work done on other threads would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < sweeps; i++) sweep.Unload();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"sweep that unloads nothing (held home and attack village): {allocated} bytes over {sweeps:N0} sweeps");

        // A home level switch: both halves read from their bundle files, ticked as fast as frames allow.
        var times = new List<double>();
        // Rounds cycle through home levels 1 to 5: round 7 gives 7 % 5 + 1 = 3.
        for (var round = 0; round < 50; round++)
        {
            var fresh = Build(content, frame);
            var level = round % 5 + 1;
            var view = new FirstPicture();
            // Starts after Build, so config parsing and wiring are not timed, but both Load calls
            // are.
            var watch = Stopwatch.StartNew();
            fresh.Halves.Load(BackgroundID.Home(level, BackgroundPosition.Top), QueuePriority.High, view);
            fresh.Halves.Load(BackgroundID.Home(level, BackgroundPosition.Bottom), QueuePriority.High, view);
            // The cap of 100 ticks keeps a load that never succeeds from hanging the run.
            var ticks = 0;
            while (view.Shown == 0 && ticks++ < 100) fresh.Tick();
            watch.Stop();
            // Drops the first five rounds, one per level, as warm-up. That leaves 45 samples, so
            // after sorting the median is at index 22 and the maximum is last.
            if (round >= 5) times.Add(watch.Elapsed.TotalMilliseconds);
            // Releases the round's bundles outside the timed span, before the next round opens its
            // own. A request without a bundle is skipped.
            foreach (var bundle in fresh.Bundles.Requests.Items()) bundle.AssetBundle?.Unload(true);
        }
        times.Sort();
        Console.WriteLine($"home level switch, first picture from bundle files: p50 {times[times.Count / 2]:F3} ms, max {times[^1]:F3} ms over {times.Count} switches");
    }
}
