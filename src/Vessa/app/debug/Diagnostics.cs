using System.Globalization;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.App;

/// <summary>
/// The on-screen frame rate: the average of time scale over frame time across each half second,
/// green above 45, yellow above 20, red otherwise. Outside a development build it clears its text
/// and switches itself off.
/// </summary>
public sealed class FPSOMeter : Behaviour
{
    public float updateInterval = 0.5f;
    private float _accum;
    private int _frames;
    private float _timeleft;
    private Label? _text;

    [Inject(Optional = true)] public AppInfo? AppInfo { get; set; }

    public static readonly Color Good = new(0f, 1f, 0f, 1f);
    public static readonly Color Fair = new(1f, 1f, 0f, 1f);
    public static readonly Color Poor = new(1f, 0f, 0f, 1f);

    protected override void OnCreate()
    {
        _text = GetComponent<Label>();
        if (AppInfo is not { IsDevelopmentBuild: true })
        {
            if (_text != null) _text.Text = string.Empty;
            Enabled = false;
            return;
        }
        _timeleft = updateInterval;
    }

    protected override void OnUpdate()
    {
        var time = Engine!.Time;
        var frame = time.UnscaledDeltaTime;
        if (frame <= 0) return;
        _timeleft -= frame;
        _accum += time.TimeScale / frame;
        _frames++;
        if (_timeleft > 0) return;
        var average = _accum / _frames;
        if (_text != null)
        {
            _text.Text = MathF.Round(average).ToString("0", CultureInfo.InvariantCulture);
            _text.Color = average > 45 ? Good : average > 20 ? Fair : Poor;
        }
        _accum = 0;
        _frames = 0;
        _timeleft = updateInterval;
    }
}

/// <summary>
/// Once a second of game time: the bytes of the textures and of the asset bundles in memory, in
/// megabytes to two decimals ("Text: 4.5MB", "AB: 0MB"). What is in memory is asked of
/// <see cref="Sizes"/>; by default the textures the scene's images show and no bundles.
/// </summary>
public sealed class MemoryMeter : Behaviour
{
    public Label? _textureSize;
    public Label? _assetBundleSize;
    public float TimeNextUpdate;

    /// <summary>The byte sizes of the textures and of the bundles in memory now.</summary>
    public Func<(IEnumerable<long> Textures, IEnumerable<long> Bundles)>? Sizes { get; set; }

    protected override void OnUpdate()
    {
        var now = (float)Engine!.Time.Time;
        if (now <= TimeNextUpdate) return;
        TimeNextUpdate = now + 1f;
        var (textures, bundles) = (Sizes ?? SceneTextures)();
        _textureSize.TrySetText($"Text: {Megabytes(textures)}MB");
        _assetBundleSize.TrySetText($"AB: {Megabytes(bundles)}MB");
    }

    public static string Megabytes(IEnumerable<long> sizes) =>
        Math.Round(sizes.Sum() / 1_000_000d, 2).ToString(CultureInfo.InvariantCulture);

    private (IEnumerable<long>, IEnumerable<long>) SceneTextures()
    {
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var root in Node.Scene!.Roots)
        {
            foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.Sprite?.Texture is { } t && t.IsAlive()) textures.Add(t);
            foreach (var raw in root.GetComponentsInChildren<RawImage>(includeInactive: true))
                if (raw.Texture is { } t && t.IsAlive()) textures.Add(t);
        }
        return (textures.Select(t => (long)t.Pixels.Length).ToArray(), []);
    }
}

/// <summary>
/// Throws a test exception on its first frame and every 61 frames after, so that crash reporting
/// can be seen to work; only in a development build (otherwise it switches itself off).
/// </summary>
public sealed class FirebaseCrashlyticsTester : Behaviour
{
    public const string Message = "test exception please ignore";
    public int updatesBeforeException;

    [Inject(Optional = true)] public AppInfo? AppInfo { get; set; }

    protected override void OnCreate()
    {
        updatesBeforeException = 0;
        if (AppInfo is not { IsDevelopmentBuild: true }) Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (updatesBeforeException > 0)
        {
            updatesBeforeException--;
            return;
        }
        updatesBeforeException = 60;
        throw new InvalidOperationException(Message);
    }
}

/// <summary>Logs every frame what waits in the layout step's queue (debug log only).</summary>
public sealed class TestCanvasRebuild : Behaviour
{
    protected override void OnLateUpdate()
    {
        // The debug log is on in development builds only.
        if (!Logging.Enabled) return;
        var engine = Engine!;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "FRAME START {0}", engine.Time.FrameCount));
        foreach (var node in engine.Layout.Pending) Log.Info("Layout rebuild queue " + node.Name);
    }
}

/// <summary>Marks a field shown read-only in an inspector; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute;

/// <summary>Marks a referenced object shown read-only in an inspector; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyReferenceAttribute : Attribute;

/// <summary>A record listed in an inspector, titled by its text form once validated.</summary>
public abstract class UseToStringAsListEntryTitle
{
    public string _name = string.Empty;

    public void OnValidate() => _name = ToString() ?? string.Empty;

    public static void Validate(UseToStringAsListEntryTitle record) { }

    public static void ValidateAll<T>(IEnumerable<T> records) where T : UseToStringAsListEntryTitle { }
}
