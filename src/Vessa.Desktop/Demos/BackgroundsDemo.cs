/*
 * Builds one object graph of loaders by hand and puts two views on a 540-wide canvas, both fed by
 * the same background loaders. `Build` only wires things up; the nested `Driver` does the work
 * once the scene runs. Its `Show` hands the current level to both views, fires the weapon signal
 * and starts a preload coroutine, and its update ticks the queue, the bundles, that coroutine and
 * the sweep each frame. The loaders share one bundle loader and one queue, so those two ticks
 * serve the home view, the attack view and the preload alike.
 */
using System.Collections;
using Kiln.Diagnostics;
using Kiln.Input;
using Kiln.Mathematics;
using Kiln.Networking;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Resources;

namespace Vessa.Desktop.Demos;

/// <summary>
/// Village backgrounds through the game's loaders (`--demo backgrounds [--server URL]`): the home
/// village of a level above (low quality first, then high), the attack background of the same level
/// below (static halves, then the animated village). The Right key moves to the next level, selects a
/// weapon and preloads the attack's assets; the 5-second sweep unloads what nobody holds. With
/// --server every bundle comes from that back-end.
/// </summary>
public sealed class BackgroundsDemo : IDemo
{
    public const int FirstLevel = 1, LastLevel = 5;
    private static readonly Rgba32 Backdrop = new(20, 24, 34);

    public string Name => "backgrounds";

    public void Build(DemoContext context)
    {
        var config = LoadConfig(context.Paths.ContentPath);
        // Runs before any loader is created, so they start with the changed profile. Without a
        // server or a loading profile the URLs stay as the config file gives them.
        if (config?.AssetLoadingProfile is { } profile && context.ServerUrl is { } server)
        {
            profile.ForceWeb = true;
            foreach (var loader in profile.Loaders)
            {
                // The server URL carries no trailing slash, so the slash is added here. Every URL
                // entry of a loader gets the same web root.
                foreach (var url in loader.Urls) url.Url.Web = server + "/bundles/";
            }
        }
        // The config is already parsed, so it goes in ready-made through the box, and the text
        // source only has to exist.
        var configService = new GameConfigService(new Box<GameConfig> { Value = config! }, new NoTexts());
        var bundles = new AssetBundleLoader(new KilnBundlePort(new BundleCache(Path.Combine(context.Paths.PersistentDataPath, "bundles"))))
        {
            Options = new WebRequestOptions { Timeout = TimeSpan.FromSeconds(20) },
            ReservePath = context.Paths.PersistentDataPath + "/reserve",
        };
        var queue = new LoadingQueueProcessor(null, bundles);
        var content = context.Paths.ContentPath;
        var backgrounds = new BackgroundLoader(configService, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue, WallClock = context.Engine.WallClock };
        var animated = new VillageAnimatedLoader(configService, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue, WallClock = context.Engine.WallClock };
        var storages = new KilnObjectLoader(configService, content) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue, WallClock = context.Engine.WallClock };
        // The composite loaders wrap the plain ones: `halves` draws on `backgrounds`, and `scenes`
        // combines `halves` with `animated`. The home view takes `halves` and the attack view
        // takes `scenes`.
        var halves = new UnitedStaticBackgroundLoader(backgrounds) { WallClock = context.Engine.WallClock };
        var scenes = new UnitedSceneBackgroundLoader(halves, animated) { WallClock = context.Engine.WallClock };
        var signals = new SignalBus();
        var weapons = new KilnObjectStorageReferenceHolder(storages, signals);
        // Initialised during the build, ahead of the first `WeaponSelectedSignal`, which `Driver`
        // fires from its start.
        weapons.Initialize();
        var preload = new AssetBundlePreloadService(new AnonymousResourceLoader(backgrounds, storages, animated));
        // The sweep is given the composite loaders as well as the plain ones they wrap. A loader
        // added to this demo has to be listed here too if the sweep is to cover it.
        var sweep = ResourceRefcountService.ForManagers(bundles, storages, scenes, animated, halves, backgrounds);
        sweep.Initialize();

        var root = DemoUi.CreateCanvas("BackgroundsDemo");
        root.Add(new Node("Backdrop") { Placement.Fill(), new Image { Color = Backdrop, RaycastTarget = false } });
        root.AddComponent(new CoroutineRunner());
        // Four strips of 240 stack at 0, 240, 480 and 720 and fill the 960-high reference screen:
        // home in the upper half, attack in the lower.
        var homeTop = Picture(root, "HomeTop", 0);
        var homeBottom = Picture(root, "HomeBottom", 240);
        var home = new TwoPartBackgroundView { _backgroundLoader = halves, _topBackground = homeTop, _bottomBackground = homeBottom };
        root.AddComponent(home);
        var attackTop = Picture(root, "AttackTop", 480);
        var attackBottom = Picture(root, "AttackBottom", 720);
        // Spans 480 to 960, the same area as the two attack halves together.
        var holder = new Node("Animated") { Placement.FromTopLeft(0, 480, 540, 480) };
        root.Add(holder);
        var attack = new UnitedAttackBackgroundView { BackgroundTop = attackTop, BackgroundBot = attackBottom, AnimatedHolder = holder, _unitedSceneBackgroundLoader = scenes };
        root.AddComponent(attack);
        root.AddComponent(new Driver(queue, bundles, sweep, signals, preload, home, attack));
        context.Engine.Scene.Add(root);
    }

    private static Image Picture(Node root, string name, float top)
    {
        var image = new Image { RaycastTarget = false };
        root.Add(new Node(name) { Placement.FromTopLeft(0, top, 540, 240), image });
        return image;
    }

    /// <summary>
    /// Returns null when the file cannot be read or does not parse. Only the read failure is logged
    /// here; a missing file or folder arrives as an `IOException`.
    /// </summary>
    private static GameConfig? LoadConfig(string contentFolder)
    {
        var path = Path.Combine(contentFolder, GameConfigSerialized.ResourceName + ".json");
        try
        {
            if (GameConfigSerialized.TryParse(File.ReadAllText(path), path, out var serialized)) return serialized.GetConfig();
        }
        catch (IOException e)
        {
            Log.Warning($"BackgroundsDemo :: {path} cannot be read: {e.Message}");
        }
        return null;
    }

    private sealed class NoTexts : ITextResourceSource
    {
        public bool TryLoadText(string path, out string text)
        {
            // An out parameter must be set even on failure; the false result is what tells the
            // caller there is no text.
            text = string.Empty;
            return false;
        }
    }

    /// <summary>Ticks the loading road and the sweep, and moves to the next level on the Right key.</summary>
    private sealed class Driver(LoadingQueueProcessor queue, AssetBundleLoader bundles, ResourceRefcountService sweep, SignalBus signals,
        AssetBundlePreloadService preload, TwoPartBackgroundView home, UnitedAttackBackgroundView attack) : Behaviour
    {
        private int _level = FirstLevel;
        /// <summary>
        /// The running preload, advanced by hand in `OnUpdate`; null when none is in progress.
        /// </summary>
        private IEnumerator? _preload;

        private sealed record AttackData(int SceneLevel, int WeaponType) : IAttackAssetsData;

        protected override void OnStart() => Show();

        protected override void OnUpdate()
        {
            if (Engine?.Events.CurrentInput.GetKeyDown(Key.Right) == true)
            {
                // Wraps around: 1, 2, 3, 4, 5, then 1 again.
                _level = _level >= LastLevel ? FirstLevel : _level + 1;
                Show();
            }
            // Loading is ticked before the preload is advanced, so the coroutine sees this frame's
            // progress.
            queue.Tick();
            bundles.Tick();
            // One step per frame, ignoring what the coroutine yields. A false `MoveNext` means it
            // has finished, and clearing the field keeps the message to one per preload.
            if (_preload != null && !_preload.MoveNext())
            {
                _preload = null;
                Log.Info($"BackgroundsDemo :: attack assets of level {_level} loaded");
            }
            sweep.Tick();
        }

        /// <summary>
        /// Called at start and after each level change. Assigning `_preload` drops an unfinished
        /// enumerator, which is then not advanced further.
        /// </summary>
        private void Show()
        {
            Log.Info($"BackgroundsDemo :: level {_level}");
            home.SetState(new TwoPartBackgroundView.ViewData(_level));
            attack.SetState(new UnitedAttackBackgroundView.ViewData(_level));
            // Weapon types cycle through 1 to 3: levels 1 to 5 give 2, 3, 1, 2, 3. The preload
            // below uses the same formula, so both must change together.
            signals.Fire(new WeaponSelectedSignal(_level % 3 + 1));
            _preload = preload.LoadAttackAssets(new AttackData(_level, _level % 3 + 1));
        }
    }
}
