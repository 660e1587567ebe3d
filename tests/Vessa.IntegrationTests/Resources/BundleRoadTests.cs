/*
 * Takes object storages through the loading queue and the bundle loader, from the web or from the
 * shipped files, and follows one web bundle from request to unloading. StorageCache supplies the
 * two steps specific to storages: turning a key into a bundle address and turning a response into
 * a cache entry. Start builds a fresh set of objects over the test's one data folder, so calling
 * it twice imitates a restart with the downloads kept. Settle must run after a request, because
 * loading moves on just when the queue and the loader are ticked.
 */
using Kiln.Networking;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Resources;

/// <summary>The shipped bundles from the dev back-end on 127.0.0.1 through the queue, the bundle loader and the engine's bundle cache.</summary>
public sealed class BundleRoadTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>Object storages by their manifest rows, as the game's storage loader addresses them.</summary>
    private sealed class StorageCache(GameConfigSerialized config) : AssetBundleCacheBase<KilnObjectStorage, ObjectStorageAddress>(static s => default, null)
    {
        /// <summary>
        /// Must be set before the first lookup, as GetAddress passes it on when building an
        /// address; Start does so in the initializer.
        /// </summary>
        public string ContentFolder = string.Empty;

        protected override bool GetAddress(ObjectStorageAddress key, out ResourceBundleAddress address)
        {
            address = default;
            // The first row whose storage equals the key wins. With no such row the method returns
            // false and leaves the address at its default.
            var row = config.UosManifests.FirstOrDefault(m => m.Storage.Equals(key));
            return row is not null && ManifestBundleAddress.TryBuild(config.AssetLoadingProfile, "uos", row.Address, typeof(KilnObjectStorage), ContentFolder, out address);
        }

        protected override bool FillFromResponse(IAsyncResourceResponse response, ObjectStorageAddress key, ResourceLoadingEntry entry)
        {
            // Done is set before the outcome is known, so a failed load is finished too and not
            // left pending.
            entry.Done = true;
            entry.Key = key;
            // Success needs a non-empty array whose first element is a storage; further elements
            // are ignored. A null resource or an empty array gives Done true, Success false and
            // leaves Value untouched.
            entry.Success = response.Resource is object[] { Length: > 0 } assets && assets[0] is KilnObjectStorage;
            if (entry.Success) entry.Value = (KilnObjectStorage)((object[])response.Resource!)[0];
            return entry.Success;
        }
    }

    private (StorageCache Cache, AssetBundleLoader Loader, LoadingQueueProcessor Queue) Start(bool forceWeb)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(Path.Combine(content, "game_config.json")), "game_config", out var config));
        config.AssetLoadingProfile.ForceWeb = forceWeb;
        foreach (var loader in config.AssetLoadingProfile.Loaders)
        {
            // Rewritten even when web loading is not forced, so a stray request in the local test
            // would reach the dev server and be recorded.
            foreach (var url in loader.Urls) url.Url.Web = _server.BaseUrl + "/bundles/";
        }
        var bundles = new AssetBundleLoader(new KilnBundlePort(new BundleCache(Path.Combine(_data.Path, "bundles"))))
        {
            Options = new WebRequestOptions { Timeout = TimeSpan.FromSeconds(20) },
            FrameClock = () => new DateTime(2026, 1, 1),
        };
        var queue = new LoadingQueueProcessor(null, bundles);
        return (new StorageCache(config) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue, ContentFolder = content }, bundles, queue);
    }

    /// <summary>
    /// Ticks both parts until nothing is queued and nothing is in flight. Both conditions are
    /// needed: an item that has left the queue may still be loading.
    /// </summary>
    private static void Settle(AssetBundleLoader loader, LoadingQueueProcessor queue) => Poll.Until(() =>
    {
        queue.Tick();
        loader.Tick();
        return queue.Queue.Count() == 0 && queue.LoadedRightNow.Count == 0;
    });

    [Fact]
    public void A_web_bundle_is_downloaded_once_into_the_bundle_cache_kept_while_counted_and_unloaded_with_its_assets()
    {
        var key = new ObjectStorageAddress { Type = (ObjectStorageType)4, Target = 1, Subtarget = 0 };
        var (cache, loader, queue) = Start(forceWeb: true);
        // The key has a web address and an empty cache at this point, so it is neither local nor
        // fetched; after the download IsFetched turns true.
        Assert.False(cache.IsLocal(key));
        Assert.False(cache.IsFetched(key));
        cache.GetOrRequestAsync(key, null, out _);
        Settle(loader, queue);
        Assert.True(cache.IsLoadedAndSuccess(key, out var storage));
        Assert.True(cache.IsFetched(key));
        Assert.Equal(1, _server.Received.Count(r => r.Path.StartsWith("/bundles/", StringComparison.Ordinal)));
        var request = loader.Requests.Items().Single();
        // The one loaded group holds one reference on the bundle, hence a count of 1.
        Assert.Equal((LoadingStatus.Permanent, 1L), (request.Status, request.Counter.GetReferenceCount()));

        // The one user gives its value back: the group goes at a sweep, the bundle with its assets at the next.
        var time = new DateTime(2027, 1, 1);
        cache.ReturnReference(key, null);
        // Both loader sweeps get the same time, so what differs between them is the reference
        // count: 1 before the value is given back, 0 once the cache has been swept. The cache
        // sweep takes DateTime.MaxValue so that any waiting period has passed. The storage
        // outlives that sweep and dies in the second loader sweep, which unloads the bundle.
        loader.ProcessUnloading(time);
        cache.ProcessUnloading(DateTime.MaxValue);
        Assert.Equal(0, request.Counter.GetReferenceCount());
        Assert.True(storage.IsAlive());
        loader.ProcessUnloading(time);
        Assert.False(storage.IsAlive());
        Assert.Equal(0, loader.Requests.Count());

        // A second start finds the version in the bundle cache and fetches nothing.
        var (again, againLoader, againQueue) = Start(forceWeb: true);
        Assert.True(again.IsFetched(key));
        // False means there was nothing to fetch, as the version is already on disk.
        Assert.False(again.TryFetch(key));
        again.GetOrRequestAsync(key, null, out _);
        Settle(againLoader, againQueue);
        Assert.True(again.IsLoadedAndSuccess(key));
        // The server's record spans both starts, so a total of 1 shows the second one downloaded
        // nothing.
        Assert.Equal(1, _server.Received.Count(r => r.Path.StartsWith("/bundles/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_local_row_reads_the_shipped_file_without_the_network()
    {
        var key = new ObjectStorageAddress { Type = (ObjectStorageType)4, Target = 2, Subtarget = 0 };
        var (cache, loader, queue) = Start(forceWeb: false);
        Assert.True(cache.IsLocal(key));
        cache.GetOrRequestAsync(key, null, out _);
        Settle(loader, queue);
        Assert.True(cache.IsLoadedAndSuccess(key));
        // The server is running throughout, so an empty record shows that no request was made, not
        // that one failed to arrive.
        Assert.Empty(_server.Received);
    }
}
