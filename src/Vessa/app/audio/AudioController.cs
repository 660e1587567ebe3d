using System.Globalization;
using Kiln.Diagnostics;
using qmx.core.persistance;
using qmx.strategy.localization;

namespace Vessa.App;

/// <summary>
/// Knows the sound table ("SoundData") and turns every request for a sound, from any thread, into
/// an event raised on the main thread, where the sound player (<see cref="AudioScript"/>) handles
/// it. A name the table does not hold, an empty name, or a request nobody listens to does nothing.
/// </summary>
public sealed class AudioController : IAudioController, IEarlyInitializable
{
    public const string SoundDataPath = "SoundData";

    public const string HomeTheme = "HomeTheme";
    public const string AttackTheme = "AttackTheme";
    public const string AttackPostgame = "AttackPostgame";
    public const string BombFlying = "BombFlying";
    public const string CollectReward = "CollectReward";
    public const string PurchaseSound = "PurchaseSound";
    public const string RubyClaim = "RubyClaim";
    public const string SpinAttack = "SpinAttack";
    public const string SpinRaid = "SpinRaid";
    public const string SwitchScenes = "SwitchScenes";
    public const string DefaultClick = "DefaultClick";

    /// <summary>Every name the client plays: the themes, then the effects.</summary>
    public static IReadOnlyList<string> PlayedSounds { get; } =
    [
        HomeTheme, AttackTheme, AttackPostgame, BombFlying, CollectReward, IAudioController.PopupInSound, IAudioController.PopupOutSound,
        PurchaseSound, RubyClaim, SpinAttack, SpinRaid, SwitchScenes, DefaultClick,
    ];

    private const int FieldCount = 7;
    private static readonly CultureInfo UsFormat = CultureInfo.GetCultureInfo("en-US");

    private readonly AsyncProcessor _async;
    private readonly ITextResourceSource _resources;
    private bool _initialized;

    // Written once during early initialisation, then only read, from any thread.
    private volatile Dictionary<string, SoundModel>? _soundMaps;

    public AudioController(AsyncProcessor async, ITextResourceSource resources)
    {
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
    }

    // Field-like events add and remove atomically, so listeners may come and go on any thread.
    public event Action<SoundModel, SoundBehaviourType, float>? OnThemePlay;
    public event Action<SoundModel, SoundBehaviourType, float>? OnUISoundPlay;
    public event Action<SoundModel>? OnUISoundStop;
    public event Action? OnStopThemeSound;
    public event Action? OnTuneUpThemeSound;
    public event Action? OnTuneDownThemeSound;
    public event Action<bool>? OnChangeSoundState;
    public event Action<bool>? OnChangeMusicState;

    /// <summary>The rows read, by name; empty before early initialisation.</summary>
    public IReadOnlyDictionary<string, SoundModel> Sounds => _soundMaps ?? (IReadOnlyDictionary<string, SoundModel>)new Dictionary<string, SoundModel>();

    public void EarlyInitialize()
    {
        if (_initialized) return;
        var table = new Dictionary<string, SoundModel>(StringComparer.Ordinal);
        if (_resources.TryLoadText(SoundDataPath, out var text)) ReadTable(text, SoundDataPath, table);
        else Log.Error("File wasn't found " + SoundDataPath);
        _soundMaps = table;
        _initialized = true;
    }

    public bool TryGetSound(string? soundType, out SoundModel model)
    {
        model = null!;
        var table = _soundMaps;
        return table != null && !string.IsNullOrEmpty(soundType) && table.TryGetValue(soundType, out model!);
    }

    public void PlaySound(string soundType, float delay)
    {
        if (OnUISoundPlay == null || !TryGetSound(soundType, out var model)) return;
        _async.MoveToMainThread(() => OnUISoundPlay?.Invoke(model, SoundBehaviourType.Clip_A, delay));
    }

    public void PlayTheme(string soundType)
    {
        if (OnThemePlay == null || !TryGetSound(soundType, out var model)) return;
        _async.MoveToMainThread(() => OnThemePlay?.Invoke(model, SoundBehaviourType.Ambience_A, 0f));
    }

    public void StopSound(string soundType)
    {
        if (OnUISoundStop == null || !TryGetSound(soundType, out var model)) return;
        _async.MoveToMainThread(() => OnUISoundStop?.Invoke(model));
    }

    public void StopThemeSound()
    {
        if (OnStopThemeSound != null) _async.MoveToMainThread(() => OnStopThemeSound?.Invoke());
    }

    public void TuneUpThemeSound()
    {
        if (OnTuneUpThemeSound != null) _async.MoveToMainThread(() => OnTuneUpThemeSound?.Invoke());
    }

    public void TuneDownThemeSound()
    {
        if (OnTuneDownThemeSound != null) _async.MoveToMainThread(() => OnTuneDownThemeSound?.Invoke());
    }

    public void ChangeSoundState(bool on)
    {
        if (OnChangeSoundState != null) _async.MoveToMainThread(() => OnChangeSoundState?.Invoke(on));
    }

    public void ChangeMusicState(bool on)
    {
        if (OnChangeMusicState != null) _async.MoveToMainThread(() => OnChangeMusicState?.Invoke(on));
        if (on) PlayTheme(HomeTheme);
        else StopThemeSound();
    }

    public void PlayPopupSound(bool closeSound) => PlaySound(closeSound ? IAudioController.PopupOutSound : IAudioController.PopupInSound, 0f);

    /// <summary>
    /// The rows of a sound table (its first row a header) into <paramref name="table"/>. A short row,
    /// a repeated name (the first row stays) and an unreadable flag or volume are logged, never fatal.
    /// </summary>
    public static void ReadTable(string text, string source, Dictionary<string, SoundModel> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // The localization tables' format; rows are read here one by one to name their lines in warnings.
        var rows = Localization.GetUnparsedRows(text);
        if (rows.Length == 0) return;
        var separator = rows[0].Contains('|') ? '|' : ',';
        for (var i = 1; i < rows.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(rows[i])) continue;
            var fields = rows[i].Split(separator);
            var line = i + 1;
            if (fields.Length < FieldCount)
            {
                Log.Warning($"AudioController :: {source} line {line}: {fields.Length} fields, {FieldCount} needed; the row is skipped");
                continue;
            }
            var model = new SoundModel
            {
                SoundType = fields[0].Trim(),
                Path = fields[1].Trim(),
                Volume = ReadVolume(fields[2], source, line),
                TonedDownVolume = ReadVolume(fields[3], source, line),
                Repeat = ReadFlag(fields[4], source, line),
                Override = ReadFlag(fields[5], source, line),
                Multiple = ReadFlag(fields[6], source, line),
            };
            if (model.SoundType.Length == 0)
            {
                Log.Warning($"AudioController :: {source} line {line}: the row has no name; it is skipped");
                continue;
            }
            if (!table.TryAdd(model.SoundType, model))
                Log.Warning($"AudioController :: {source} line {line}: '{model.SoundType}' is named again; the first row stays");
        }
    }

    /// <summary>
    /// A number in the invariant form first (the table is our own data), then in the device's and
    /// the en-US forms; <paramref name="fallback"/> when none reads.
    /// </summary>
    public static float ParseFloat(string? text, float fallback)
    {
        const NumberStyles style = NumberStyles.Float;
        var value = (text ?? string.Empty).Trim();
        if (float.TryParse(value, style, CultureInfo.InvariantCulture, out var number)) return number;
        if (float.TryParse(value, style, CultureInfo.CurrentCulture, out number)) return number;
        if (float.TryParse(value, style, UsFormat, out number)) return number;
        return fallback;
    }

    private static float ReadVolume(string text, string source, int line)
    {
        var volume = ParseFloat(text, float.NaN);
        if (float.IsNaN(volume))
        {
            Log.Warning($"AudioController :: {source} line {line}: volume '{text.Trim()}' is not a number; 0 is used");
            return 0f;
        }
        if (volume is >= 0f and <= 1f) return volume;
        var clamped = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        Log.Warning(FormattableString.Invariant($"AudioController :: {source} line {line}: volume {text.Trim()} lies outside 0..1; {clamped} is used"));
        return clamped;
    }

    private static bool ReadFlag(string text, string source, int line)
    {
        var value = text.Trim();
        if (value.Equals("True", StringComparison.OrdinalIgnoreCase)) return true;
        if (!value.Equals("False", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"AudioController :: {source} line {line}: flag '{value}' is neither True nor False; False is used");
        return false;
    }
}
