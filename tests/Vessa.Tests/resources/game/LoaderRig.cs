/*
 * Builds the game's loaders on scripted bundles and a settable clock, so tests can step loading
 * frame by frame. The constructor parses the shipped configuration, wires the loaders to one
 * bundle loader and one queue, then registers a placeholder bundle for each manifest address. A
 * test usually edits manifest rows first, asks a loader for something, runs Settle or Frames, and
 * then reads Count or Counts. Config, Port and ByName are shared by all these steps, with the
 * bundle's uri as the common key.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.Tests.Game.Data;
using Vessa.Tests.resources.core;

namespace Vessa.Tests.resources.game;

/// <summary>A template a scripted bundle finds by name.</summary>
internal sealed class NamedTemplate(string name) : Template
{
    /// <summary>
    /// Number of Build calls so far; each call makes a separate node.
    /// </summary>
    public int Built { get; private set; }

    public override Node Build()
    {
        Built++;
        return new Node(name);
    }

    public override string ToString() => name;
}

/// <summary>
/// The game's bundle loaders over the shipped configuration, with the engine scripted: every bundle a
/// manifest row names holds a fresh placeholder of its kind; local rows are files, web rows are
/// downloads that <see cref="Serve"/> answers.
/// </summary>
internal sealed class LoaderRig
{
    /// <summary>
    /// Root handed to the loaders and used by LocalPath to form the keys of Port.Files. The rig
    /// writes nothing there; the configuration is read from ConfigPath, which is a real file.
    /// </summary>
    public const string Content = "/content";
    private static readonly string ConfigPath = Path.Combine(AppContext.BaseDirectory, "content", GameConfigSerialized.ResourceName + ".json");

    /// <summary>
    /// Read through lambdas at each use, so assigning it moves the bundle loader's clock and the
    /// loaders' wall clock together. The rig never advances it.
    /// </summary>
    public DateTime Now = new(2026, 1, 1, 12, 0, 0);

    public LoaderRig(bool configLoaded = true)
    {
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(ConfigPath), ConfigPath, out var serialized));
        Config = serialized.GetConfig();
        // The box holds the same object as Config, so later edits to the manifests are seen
        // through it. With configLoaded false the box stays null while Config is still filled, and
        // a test can put Config in the box later.
        Box = new Box<GameConfig> { Value = configLoaded ? Config : null! };
        ConfigService = new GameConfigService(Box, new TextResources());
        Bundles = new AssetBundleLoader(Port) { FrameClock = () => Now };
        // One queue and one bundle loader serve the three loaders below, so ticking this pair
        // moves them all.
        Queue = new LoadingQueueProcessor(null, Bundles);
        var clock = new RigClock(() => Now);
        Backgrounds = new BackgroundLoader(ConfigService, Content) { AssetBundleLoader = Bundles, LoadingQueueProcessor = Queue, WallClock = clock };
        Animated = new VillageAnimatedLoader(ConfigService, Content) { AssetBundleLoader = Bundles, LoadingQueueProcessor = Queue, WallClock = clock };
        Storages = new KilnObjectLoader(ConfigService, Content) { AssetBundleLoader = Bundles, LoadingQueueProcessor = Queue, WallClock = clock };
        // The united loaders sit on top of the loaders above and get no queue or bundle loader
        // here. The order matters: Static needs Backgrounds, and Scene needs Static.
        Static = new UnitedStaticBackgroundLoader(Backgrounds) { WallClock = clock };
        Scene = new UnitedSceneBackgroundLoader(Static, Animated) { WallClock = clock };
        for (var i = 0; i < Config.BackgroundManifests.Count; i++)
        {
            var row = Config.BackgroundManifests[i];
            Bundle(row.Address, Sprite.Create(new Texture(2, 2), new Rect(0, 0, 2, 2)));
        }
        for (var i = 0; i < Config.AnimatedVillageAssetManifests.Count; i++)
        {
            var row = Config.AnimatedVillageAssetManifests[i];
            // Level 4, for example, gets a template named LevelPrefab_4.
            Bundle(row.Address, new NamedTemplate("LevelPrefab_" + row.Level));
        }
        for (var i = 0; i < Config.UosManifests.Count; i++)
        {
            var row = Config.UosManifests[i];
            // Each storage holds a single sprite under the name "Icon", which tests can look up.
            Bundle(row.Address, new KilnObjectStorage(row.Address.Uri, [new NamedObject("Icon", Sprite.Create(new Texture(2, 2), new Rect(0, 0, 2, 2)))]));
        }
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so Port and ByName exist by the time
    /// the constructor uses them.
    /// </summary>
    public ScriptedBundlePort Port { get; } = new();
    public GameConfig Config { get; }
    public Box<GameConfig> Box { get; }
    public GameConfigService ConfigService { get; }
    public AssetBundleLoader Bundles { get; }
    public LoadingQueueProcessor Queue { get; }
    public BackgroundLoader Backgrounds { get; }
    public VillageAnimatedLoader Animated { get; }
    public KilnObjectLoader Storages { get; }
    public UnitedStaticBackgroundLoader Static { get; }
    public UnitedSceneBackgroundLoader Scene { get; }

    /// <summary>Bundles by name, whether they are files or downloads.</summary>
    public Dictionary<string, ScriptedBundle> ByName { get; } = new();

    /// <summary>
    /// GetFullPath gives the path in the platform's own form. The text must match what a loader
    /// asks the port for, because Port.Files is looked up by it.
    /// </summary>
    public static string LocalPath(string uri) => Path.GetFullPath(Path.Combine(Content, "bundles/" + uri));

    public static string WebUrl(string uri) => "http://127.0.0.1:5080/bundles/" + uri;

    /// <summary>Takes a background row off the device: its bundle must be downloaded.</summary>
    public void ToWeb(BackgroundAsset asset)
    {
        Assert.True(Config.BackgroundManifests.GetByKey(asset, out var row));
        // Just the flag changes. The constructor has already put the bundle in ByName, where
        // Settle finds it when the download starts.
        row.Address.IsLocal = false;
    }

    public void AnimatedToWeb(int level)
    {
        Assert.True(Config.AnimatedVillageAssetManifests.GetByKey(level, out var row));
        row.Address.IsLocal = false;
    }

    public void RemoveAnimated(int level) => Config.AnimatedVillageAssetManifests.Remove(level);

    /// <summary>Runs queue and loader frames, answering every download with its bundle, until nothing moves.</summary>
    public void Settle()
    {
        // A fixed ten rounds, since one load may need several: the queue starts it, the bundle
        // loader carries it on, and a download started in one round is answered in the next.
        for (var i = 0; i < 10; i++)
        {
            // ToList takes a copy, because answering a download may change the running list during
            // the walk.
            foreach (var download in Port.Running.ToList())
            {
                // The text after the last slash is the bundle's uri, such as "uos_2_26_0" at the
                // end of a longer address. A name that was never registered throws here.
                var name = download.Url[(download.Url.LastIndexOf('/') + 1)..];
                download.Succeed(ByName[name]);
            }
            Queue.Tick();
            Bundles.Tick();
        }
    }

    /// <summary>Frames without answering downloads.</summary>
    public void Frames(int count = 3)
    {
        // Downloads stay pending, so a test can look at the state while one is under way.
        for (var i = 0; i < count; i++)
        {
            Queue.Tick();
            Bundles.Tick();
        }
    }

    /// <summary>
    /// Returns -1 when the key has no entry, which keeps "never asked for" apart from an entry
    /// whose references have all been returned, which gives 0.
    /// </summary>
    public static long Count<TValue, TKey>(BaseCache<TValue, TKey> cache, TKey key) where TKey : notnull =>
        cache.Listeners.FindByKey(key, out var group) ? group.Counter.GetReferenceCount() : -1;

    /// <summary>Every reference count of every swept cache, for before/after comparisons.</summary>
    public string Counts() => string.Join(" ", new[]
    {
        Dump(Backgrounds), Dump(Animated), Dump(Storages), Dump(Static), Dump(Scene),
    });

    private static string Dump<TValue, TKey>(BaseCache<TValue, TKey> cache) where TKey : notnull
    {
        var parts = new List<string>();
        for (var i = 0; i < cache.Listeners.Count(); i++)
        {
            var group = cache.Listeners[i];
            // Entries at zero are left out, so one that was borrowed and fully returned reads the
            // same as one that never existed. Keys 3 and 4 with one and two references give
            // "[3=1,4=2]".
            if (group.Counter.GetReferenceCount() != 0) parts.Add(group.Key + "=" + group.Counter.GetReferenceCount());
        }
        // Sorting makes the text independent of the order in which entries were added.
        parts.Sort(StringComparer.Ordinal);
        return "[" + string.Join(",", parts) + "]";
    }


    private void Bundle(ManifestAddress address, object asset)
    {
        // Rows may share a uri; the first one decides the asset and later ones change nothing.
        if (ByName.ContainsKey(address.Uri)) return;
        var bundle = new ScriptedBundle(address.Uri, asset);
        ByName[address.Uri] = bundle;
        Port.Files[LocalPath(address.Uri)] = bundle;
    }

    private sealed class RigClock(Func<DateTime> now) : TimeProvider
    {
        /// <summary>
        /// The zero offset treats Now as UTC. Now should not have Kind Local, as DateTimeOffset
        /// throws when the machine's own offset is not zero. With LocalTimeZone also UTC, local
        /// time equals Now on any machine.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(now(), TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
