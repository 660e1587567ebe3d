/*
 * Drives the attack preload from a hand-stepped loop against a dev server started for each test,
 * once with prompt replies and once with replies held back. Start builds the loaders over one
 * shared bundle loader and queue, with the web addresses of the config pointed at that server. Run
 * then advances the preload routine and ticks the queue and the bundle loader between steps, since
 * nothing else here moves them on. The tests judge the outcome by the loaders' own state, the
 * elapsed time and the requests the server recorded.
 */
using System.Diagnostics;
using Kiln.Networking;
using Kiln.Resources;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.Resources;

namespace Vessa.IntegrationTests.Resources;

/// <summary>The attack preload over the game's loaders, every bundle from the dev back-end on 127.0.0.1.</summary>
public sealed class AttackPreloadTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    private sealed record Attack(int SceneLevel, int WeaponType) : IAttackAssetsData;

    private sealed class NoTexts : ITextResourceSource
    {
        /// <summary>
        /// Reports each path as missing, so the config service gets no text from this source.
        /// </summary>
        public bool TryLoadText(string path, out string text)
        {
            text = string.Empty;
            return false;
        }
    }

    private (AssetBundlePreloadService Preload, AssetBundleLoader Bundles, LoadingQueueProcessor Queue, KilnObjectLoader Storages, BackgroundLoader Backgrounds) Start(TimeSpan timeout)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(Path.Combine(content, "game_config.json")), "game_config", out var serialized));
        var config = serialized.GetConfig();
        // Forcing web loading and rewriting the URLs belong together: a URL left as shipped would
        // bypass the dev server, and its request would be absent from the recorded list.
        config.AssetLoadingProfile.ForceWeb = true;
        foreach (var loader in config.AssetLoadingProfile.Loaders)
        {
            foreach (var url in loader.Urls) url.Url.Web = _server.BaseUrl + "/bundles/";
        }
        var service = new GameConfigService(new Box<GameConfig> { Value = config }, new NoTexts());
        var bundles = new AssetBundleLoader(new KilnBundlePort(new BundleCache(Path.Combine(_data.Path, "bundles"))))
        {
            // The time-out does not depend on the frame clock, which stands still here; the
            // stalled test still sees its requests end.
            Options = new WebRequestOptions { Timeout = timeout },
            FrameClock = () => new DateTime(2026, 1, 1),
        };
        var queue = new LoadingQueueProcessor(null, bundles);
        // The three loaders must share this bundle loader and this queue, because Run ticks just
        // that pair.
        var backgrounds = new BackgroundLoader(service, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue };
        var animated = new VillageAnimatedLoader(service, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue };
        var storages = new KilnObjectLoader(service, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue };
        return (new AssetBundlePreloadService(new AnonymousResourceLoader(backgrounds, storages, animated)), bundles, queue, storages, backgrounds);
    }

    private static TimeSpan Run(AssetBundlePreloadService preload, AssetBundleLoader bundles, LoadingQueueProcessor queue, Attack attack)
    {
        var watch = Stopwatch.StartNew();
        var routine = preload.LoadAttackAssets(attack);
        while (routine.MoveNext())
        {
            // Turns a routine that never finishes into a failure after 30 s instead of a hung test
            // run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the preload never ended");
            Thread.Sleep(5);
            queue.Tick();
            bundles.Tick();
        }
        return watch.Elapsed;
    }

    [Fact]
    public void The_preload_fetches_the_weapon_and_the_village_halves_and_ends()
    {
        var (preload, bundles, queue, storages, backgrounds) = Start(TimeSpan.FromSeconds(20));

        Run(preload, bundles, queue, new Attack(2, 1));

        Assert.True(storages.IsLoadedAndSuccess(ObjectStorageAddress.WeaponView(1)));
        Assert.True(backgrounds.IsLoadedAndSuccess(BackgroundAsset.LQ(BackgroundID.Enemy(2, BackgroundPosition.Top))));
        // One weapon bundle and two village halves make 3, so a repeated download would fail here
        // too.
        Assert.Equal(3, _server.Received.Count(r => r.Path.StartsWith("/bundles/", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_stalled_download_ends_the_preload_after_its_time_out()
    {
        // Set before the preload starts, so that its first request is already held; 5000 ms is
        // well beyond the 400 ms time-out.
        await _server.SetFaultsAsync(new FaultSettings { LatencyMs = 5000 });
        var (preload, bundles, queue, storages, _) = Start(TimeSpan.FromMilliseconds(400));

        var took = Run(preload, bundles, queue, new Attack(2, 1));

        // Two attempts of 0.4 s each, far short of the 5 s the server holds every reply.
        Assert.InRange(took, TimeSpan.FromMilliseconds(700), TimeSpan.FromSeconds(4));
        // A failed load still counts as loaded, which is how the preload can end; the out value
        // tells failure from success.
        Assert.True(storages.IsLoaded(ObjectStorageAddress.WeaponView(1), out var success));
        Assert.False(success);
    }
}
