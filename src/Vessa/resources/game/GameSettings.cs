using Kiln.Injection;
using Kiln.Networking;
using Kiln.Resources;
using Kiln.Runtime;

namespace Vessa.Resources;

/// <summary>Applies the device settings of the tuning record at start: frame rate, vertical sync, sleep and touch.</summary>
public sealed class GameSettings : IInitializable
{
    private readonly Settings _settings;
    private readonly Engine _engine;

    public GameSettings(Settings settings, Engine engine)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>The frame rate the engine aims at when the display reports none.</summary>
    public const int FallbackFrameRate = 60;

    /// <summary>
    /// The display's refresh rate (0 when it reports none), read by the desktop host. The record's
    /// limit is an upper bound: a desktop has no use for frames its display never shows.
    /// </summary>
    public int DisplayRefreshRate { get; set; }

    public void Initialize()
    {
        _engine.Events.MultiTouchEnabled = _settings.EnableMultiTouch;
        var display = DisplayRefreshRate > 0 ? DisplayRefreshRate : FallbackFrameRate;
        _engine.Time.TargetFrameRate = _settings.FPSLimit > 0 ? Math.Min(_settings.FPSLimit, display) : display;
        _engine.Time.VSyncCount = 0;
        _engine.Backends.Screen.NeverSleep = true;
    }

    /// <summary>Global tuning values; the defaults apply when no asset overrides them.</summary>
    public sealed class Settings
    {
        /// <summary>Counts the tutorial as completed.</summary>
        public bool DisableTutorial;

        public bool EnableMultiTouch;

        /// <summary>Upper bound of the target frame rate.</summary>
        public int FPSLimit = 300;

        /// <summary>Shown while a picture loads, after it failed, and for an id that names no picture.</summary>
        public Texture? DefaultAvatar;

        public int NextAttackTimerInMinutes;

        public long InviteFriendsCoinReward = 500;

        public int PostGameAdCoinRewardMultiplier = 5;

        /// <summary>The multiplier the home screen shows for a perfect revenge.</summary>
        public int PerfectRevengeCoinRewardMultiplier = 2;

        /// <summary>World-space shift from an opponent card's name to where its info panel opens.</summary>
        public System.Numerics.Vector2 InfoPanelOffset;

        public int NumAttacksForArmoryPromo1 = 2;

        /// <summary>Reward of a won battle.</summary>
        public int BattleWonReward = 20;

        /// <summary>Reward of a lost battle.</summary>
        public int BattleLostReward = 5;

        /// <summary>How long a friend's typing notice lasts.</summary>
        public float TypingTimeoutSeconds = 10f;

        /// <summary>The social network's picture host with its scheme, e.g. "https://graph.example"; https except for this machine.</summary>
        public string GraphHost = "https://graph.invalid";

        /// <summary>Largest picture download or cache file read.</summary>
        public long MaxPictureBytes = 2L * 1024 * 1024;

        /// <summary>A picture download that has not finished by then fails as a connection error.</summary>
        public TimeSpan PictureTimeout = TimeSpan.FromSeconds(20);

        /// <summary>Decoded pictures kept in memory; beyond it the least recently used unheld ones are released.</summary>
        public int MaxDecodedPictures = 128;

        /// <summary>A bundle download that has not finished by then fails as a connection error (and is retried once).</summary>
        public TimeSpan BundleTimeout = TimeSpan.FromSeconds(60);

        /// <summary>Largest bundle download.</summary>
        public long MaxBundleBytes = 64L * 1024 * 1024;

        /// <summary>What the web loader gives every picture download, and the cap on reading a cache file back.</summary>
        public WebRequestOptions PictureRequestOptions => new() { Timeout = PictureTimeout, MaxBytes = MaxPictureBytes };

        /// <summary>What the bundle loader gives every download.</summary>
        public WebRequestOptions BundleRequestOptions => new() { Timeout = BundleTimeout, MaxBytes = MaxBundleBytes };
    }
}
