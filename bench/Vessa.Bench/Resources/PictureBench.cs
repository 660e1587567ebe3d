/*
 * Measures how profile pictures are served from memory, from cache files and in a rendered frame.
 * Road builds the settings, web loader and queue, Cache puts a picture loader on top, and
 * WritePictures places files where that loader looks. TwentyViews then builds a scene that reads
 * them, so the files must be written first. The BenchmarkDotNet methods and the console report
 * share these helpers.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kiln.Networking;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using Vessa.Resources;

namespace Vessa.Bench.Resources;

/// <summary>
/// Profile pictures: a decoded 256×256 picture asked for again (a cache hit), the same picture read
/// from its cache file and decoded (the first ask of a start), and a headless frame showing twenty
/// picture views. `-- --picture-alloc` checks that the queue and both loaders tick 100 idle kept
/// requests without allocating, and times the twenty-view frame.
/// </summary>
[MemoryDiagnoser]
public class PictureBench
{
    private string _folder = null!;
    private FbImageLoader _warm = null!;
    private WebResourceLoader _web = null!;
    private LoadingQueueProcessor _queue = null!;
    private GameSettings.Settings _settings = null!;
    private HeadlessHost _host = null!;
    private string _id = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID gives each run its own folder, so files left by another run cannot be picked
        // up.
        _folder = Path.Combine(Path.GetTempPath(), "vessa-bench-pictures-" + Guid.NewGuid().ToString("N"));
        (_settings, _web, _queue) = Road(_folder);
        _warm = Cache(_folder, _settings, _web, _queue);
        WritePictures(_warm, 20);
        _id = Id(0);
        // Asks once here so that DecodedHit finds the picture already decoded.
        _warm.GetOrRequestAsync(_id, null, out _);
        _host = TwentyViews(_warm);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public Texture? DecodedHit() => _warm.GetOrRequestAsync(_id, null, out var asset) ? asset.Image : null;

    /// <summary>A fresh cache each time, so the picture is read from its file and decoded.</summary>
    [Benchmark]
    public Texture? FileHit()
    {
        // Settings, web loader and queue are reused, so the new picture loader is the part that
        // starts cold.
        var cold = Cache(_folder, _settings, _web, _queue);
        return cold.GetOrRequestAsync(_id, null, out var asset) ? asset.Image : null;
    }

    [Benchmark]
    public void FrameOfTwentyViews() => _host.Step();

    /// <summary>
    /// Runs in two stages: idle ticks of the queue and loaders, then the picture scene. The frame
    /// count divides the byte total, so it must be above zero.
    /// </summary>
    public static void ReportAllocations(int frames = 10_000)
    {
        var port = new IdlePort();
        var bundles = new AssetBundleLoader(port);
        var web = new WebResourceLoader(KilnWebPort.Instance, DiskFileStore.Instance);
        var queue = new LoadingQueueProcessor(web, bundles);
        var listener = new Ignore();
        for (var i = 0; i < 100; i++)
        {
            // Each index gets its own address, so the requests do not merge. The do-not-unload
            // flag marks them as kept, matching the Permanent status checked below.
            var address = new ResourceBundleAddress { Url = "/bundles/b" + i, Uri = "b" + i, IsLocal = true, DoNotUnloadBundle = true };
            queue.Add(new BundleRequestSource(address, listener, i), QueuePriority.High);
        }
        // Settles the requests before counting, so loading work stays out of the idle figure.
        for (var i = 0; i < 5; i++)
        {
            queue.Tick();
            bundles.Tick();
            web.Tick();
        }
        // A request still in progress would add its own allocations to the idle figure, so the run
        // stops here.
        if (bundles.Requests.Items().Any(r => r.Status != LoadingStatus.Permanent)) throw new InvalidOperationException("the kept requests did not settle");
        // Reads this thread's counter, so allocations on other threads are not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            queue.Tick();
            bundles.Tick();
            web.Tick();
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"queue and loaders, 100 idle kept requests: {bytes} bytes over {frames:N0} ticks = {(double)bytes / frames:0.###} bytes/tick");

        var folder = Path.Combine(Path.GetTempPath(), "vessa-bench-pictures-" + Guid.NewGuid().ToString("N"));
        // The finally block removes the folder even when a step in between throws.
        try
        {
            var (settings, pictureWeb, pictureQueue) = Road(folder);
            var pictures = Cache(folder, settings, pictureWeb, pictureQueue);
            WritePictures(pictures, 20);
            // The first-frame time covers creating the host and nodes as well as the one step
            // taken inside TwentyViews.
            var clock = Stopwatch.StartNew();
            var host = TwentyViews(pictures);
            Console.WriteLine($"first frame of twenty views, every picture read from its file and decoded: {clock.Elapsed.TotalMilliseconds:0.00} ms");
            // A hundred untimed frames let the scene settle. The next 1,000 are timed together and
            // divided, so 250 ms in total prints as 0.250 ms.
            host.Step(100);
            clock.Restart();
            host.Step(1_000);
            Console.WriteLine($"steady frame of twenty views: {clock.Elapsed.TotalMilliseconds / 1_000:0.000} ms");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Index 0 gives "1001" and index 19 gives "1020". File writing and the views both use this, so
    /// their ids match.
    /// </summary>
    private static string Id(int index) => (1001 + index).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static (GameSettings.Settings, WebResourceLoader, LoadingQueueProcessor) Road(string folder)
    {
        // The graph host is a loopback address, so a picture missing from the cache is not
        // requested from a public service.
        var settings = new GameSettings.Settings { DefaultAvatar = new Texture(4, 4), GraphHost = "http://127.0.0.1:1" };
        var web = new WebResourceLoader(KilnWebPort.Instance, DiskFileStore.Instance);
        // Null stands for the bundle loader, as pictures need just the web side.
        return (settings, web, new LoadingQueueProcessor(web, null));
    }

    private static FbImageLoader Cache(string folder, GameSettings.Settings settings, WebResourceLoader web, LoadingQueueProcessor queue) =>
        new(settings, folder) { WebResourceLoader = web, LoadingQueueProcessor = queue };

    /// <summary>Writes a 256×256 PNG with detail in every pixel as the cache file of each id.</summary>
    private static void WritePictures(FbImageLoader cache, int count)
    {
        // The picture is encoded once and the same bytes are written for each id; coordinates up
        // to 255 fit a byte without wrapping.
        var texture = new Texture(256, 256);
        var random = new Random(5);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++) texture.SetPixel(x, y, new Kiln.Mathematics.Rgba32((byte)x, (byte)y, (byte)random.Next(64)));
        var png = PngEncoder.Encode(texture);
        for (var i = 0; i < count; i++)
        {
            // Takes the path from the loader itself, so the files land where it will look. The
            // folder is created first because writing a file does not create it.
            if (!cache.GetRequestSource(Id(i), out var source)) throw new InvalidOperationException("no address");
            Directory.CreateDirectory(Path.GetDirectoryName(source.Address.Cache.Path)!);
            File.WriteAllBytes(source.Address.Cache.Path!, png);
        }
    }

    private static HeadlessHost TwentyViews(FbImageLoader pictures)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.Set(540, 960);
        var root = host.CreateNode("Pictures");
        root.AddComponent(new Canvas());
        for (var i = 0; i < 20; i++)
        {
            var image = new RawImage();
            var view = new FbImageView { _userImage = image, _fbImageLoader = pictures };
            // Lays the views out five to a row, 106 apart: i = 7 is column 2, row 1, at x = 10 +
            // 212 = 222 and y = 120 + 106 = 226. The last column ends at 530, inside the 540
            // width.
            var node = new Node("Picture" + i) { Placement.FromTopLeft(10 + i % 5 * 106, 120 + i / 5 * 106, 96, 96), image, view };
            root.Add(node);
            // Set once the view has its image and loader and its node is in the tree.
            view.SetState(new FbImageView.ViewData(Id(i)));
        }
        // Callers receive a host that has already run its first frame.
        host.Step();
        return host;
    }

    /// <summary>
    /// Discards results, so the listener adds no work of its own to the measured ticks.
    /// </summary>
    private sealed class Ignore : IAsyncResourcesListener
    {
        public bool IsLoaded(object key) => false;

        public void OnProcessed(IAsyncResourceResponse response, object key) { }
    }

    /// <summary>Local bundle files that load at once and hold no assets.</summary>
    private sealed class IdlePort : IBundlePort
    {
        public IBundleHandle? LoadFromFile(string path, uint crc) => new EmptyBundle();

        /// <summary>
        /// Throws, as do the download and load-all-async calls, so a request taking an unexpected
        /// route fails instead of skewing the figures.
        /// </summary>
        public IPendingBundle LoadFromFileAsync(string path, uint crc) => throw new NotSupportedException();

        public IBundleDownload SendBundleRequest(string url, string name, ContentHash hash, uint crc, WebRequestOptions options) => throw new NotSupportedException();

        public bool IsVersionCached(string name, ContentHash hash) => false;

        public bool ClearAllCachedVersions(string name) => false;
    }

    /// <summary>
    /// Stays alive and answers lookups with null or an empty list, so a loaded bundle brings no
    /// asset work.
    /// </summary>
    private sealed class EmptyBundle : IBundleHandle
    {
        public bool IsAlive() => true;

        public object? LoadAsset(string name) => null;

        public IReadOnlyList<object> LoadAssetWithSubAssets(string name) => [];

        public object[] LoadAllAssets(Type? type) => [];

        public IPendingAssets LoadAllAssetsAsync(Type? type) => throw new NotSupportedException();

        public void Unload(bool unloadAllLoadedObjects) { }
    }
}
