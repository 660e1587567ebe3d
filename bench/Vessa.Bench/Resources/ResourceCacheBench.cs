/*
 * Sets a hit in the window-template cache against a plain dictionary holding the same windows, and
 * measures the sweep's count and unload calls while no group can go. WindowCache and
 * SweepCache.Filled build the fixtures, for BenchmarkDotNet through Setup and for
 * ReportAllocations directly, so both runs start from the same state. ReportAllocations makes its
 * own fixtures and needs no Setup call.
 */
using BenchmarkDotNet.Attributes;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.UI;

namespace Vessa.Bench.Resources;

/// <summary>
/// A window-template cache hit against a plain dictionary look-up of the same value, and the sweep's
/// two questions over a cache of 10,000 borrowed groups.
/// </summary>
[MemoryDiagnoser]
public class ResourceCacheBench
{
    public const int Groups = 10_000;

    private UIWindowLoader _windows = null!;
    private Dictionary<UiPrefabType, UIWindow> _plain = null!;
    private SweepCache _sweep = null!;
    /// <summary>
    /// Read once in Setup, so the clock is no part of the timed sweeps and each asks about the same
    /// moment.
    /// </summary>
    private DateTime _now;

    [GlobalSetup]
    public void Setup()
    {
        (_windows, _plain) = WindowCache();
        _sweep = SweepCache.Filled(Groups);
        _now = DateTime.Now;
    }

    [Benchmark(Baseline = true)]
    public UIWindow DictionaryLookup()
    {
        _plain.TryGetValue(UiPrefabType.Home, out var window);
        // Returned so that the JIT can't discard the look-up as unused work.
        return window!;
    }

    [Benchmark]
    public UIWindow GetOrLoadSyncHit()
    {
        _windows.GetOrLoadSync(UiPrefabType.Home, out var window);
        return window;
    }

    [Benchmark]
    public int UnloadableCount() => _sweep.GetUnloadableCount(_now);

    [Benchmark]
    public void ProcessUnloadingNothing() => _sweep.ProcessUnloading(_now);

    /// <summary>
    /// Allocation of each path measured on the thread:
    /// `dotnet run -c Release --project bench/Vessa.Bench -- --cache-alloc`.
    /// </summary>
    public static void ReportAllocations(int calls = 10_000)
    {
        var (windows, _) = WindowCache();
        var sweep = SweepCache.Filled(Groups);
        var now = DateTime.Now;
        Measure("GetOrLoadSync hit", calls, () => windows.GetOrLoadSync(UiPrefabType.Home, out _));
        Measure($"GetUnloadableCount over {Groups:N0} groups", calls, () => sweep.GetUnloadableCount(now));
        Measure($"ProcessUnloading over {Groups:N0} groups, nothing due", calls, () => sweep.ProcessUnloading(now));
        // Runs after the measurements: had a group been removed, the figures would describe a
        // shrinking cache rather than a full walk that finds nothing.
        if (sweep.Listeners.Count() != Groups) throw new InvalidOperationException("the sweep removed a borrowed group");
    }

    private static void Measure(string what, int calls, Action call)
    {
        // One-off allocations of the first calls fall in these 100 unmeasured ones. The counter
        // covers the current thread only, so work a call hands to another thread wouldn't show.
        // 240,000 bytes over 10,000 calls would print as 24 bytes/call.
        for (var i = 0; i < 100; i++) call();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) call();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {bytes} bytes over {calls:N0} calls = {(double)bytes / calls:0.###} bytes/call");
    }

    private static (UIWindowLoader, Dictionary<UiPrefabType, UIWindow>) WindowCache()
    {
        var templates = new TemplateRegistry();
        // The registered path must be the folder plus the enum name, and must exist before the
        // loads below, which throw for a kind without a template.
        foreach (var kind in Enum.GetValues<UiPrefabType>())
            templates.Register(UIWindowLoader.WindowsFolder + kind, () => new DelegateTemplate(() => new Node("window")));
        var windows = new UIWindowLoader(new KilnResourceLoader(new BuiltinResources(Path.GetTempPath(), templates)));
        var plain = new Dictionary<UiPrefabType, UIWindow>();
        foreach (var kind in Enum.GetValues<UiPrefabType>())
        {
            // Loading each kind here keeps the first load out of the measurements, and the
            // dictionary gets the very window the loader returned.
            if (!windows.GetOrLoadSync(kind, out var window)) throw new InvalidOperationException($"no template for {kind}");
            plain[kind] = window;
        }
        return (windows, plain);
    }

    /// <summary>A cache of done groups that each hold a reference, so a sweep walks them all and removes none.</summary>
    private sealed class SweepCache : BaseCache<int, int>
    {
        public static SweepCache Filled(int groups)
        {
            var cache = new SweepCache();
            for (var key = 0; key < groups; key++)
            {
                var group = new ListenerEntryGroup(key);
                // No load runs here, so the finished, successful state is set by hand.
                group.Response.Done = true;
                group.Response.Success = true;
                // Never given back: the group count checked in ReportAllocations depends on this
                // reference.
                group.Counter.BorrowReference();
                cache.Listeners.Add(group);
            }
            return cache;
        }
    }
}
