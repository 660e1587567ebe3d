using System.Collections.Concurrent;
using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Resources;
using qmx.core.extensions;
using qmx.core.persistance;
using Vessa.Wallet;

namespace qmx.strategy.localization;

/// <summary>
/// The text table of the device's language. One process-wide instance (<see cref="Instance"/>) so that
/// code the container does not build can ask for texts too; the composition names the resources and
/// the language with <see cref="Configure"/> before the first request. Tests build their own.
/// </summary>
/// <remarks>
/// Table files are built-in text resources: rows at line feeds (CR LF and CR count as one), fields at
/// "|" when the first row has one, else at ",". A row gives field 0 → field 1; further fields are
/// ignored. A row without a separator and a key given twice are table faults: both are logged, the
/// first row of a key is kept.
/// </remarks>
public sealed class Localization : ILocalization
{
    public const string LANGUAGE_FILE_NAME_PATH = "Localization/LanguagePathMap";
    public const string DEFAULT_LANGUAGE_PATH = "Localization/Languages/en";

    /// <summary>The language used when the device reports none the game knows.</summary>
    public const string DefaultLanguage = "English";

    private static readonly Lock InstanceGate = new();
    private static Localization? _instance;
    private static BuiltinResources? _configuredResources;
    private static string _configuredLanguage = DefaultLanguage;
    private static bool _configuredRecording;

    // Broken formats are table data: reported once per key for the whole run, not once per frame.
    private static readonly ConcurrentDictionary<string, byte> ReportedFormats = new(StringComparer.Ordinal);

    private readonly ITextResourceSource? _resources;
    private readonly ConcurrentDictionary<string, byte> _missing = new(StringComparer.Ordinal);
    private readonly string _systemLanguage;
    private volatile Dictionary<string, string> _translationStrings = new(StringComparer.Ordinal);

    /// <param name="resources">Where the tables are read; none gives an empty table.</param>
    /// <param name="systemLanguage">The device language's name as <c>SystemInfo.SystemLanguageName</c> spells it.</param>
    /// <param name="recordMissingKeys">Remember every key asked that the table lacks (development builds).</param>
    public Localization(ITextResourceSource? resources, string? systemLanguage, bool recordMissingKeys = false)
    {
        _resources = resources;
        _systemLanguage = string.IsNullOrWhiteSpace(systemLanguage) ? DefaultLanguage : systemLanguage;
        RecordsMissingKeys = recordMissingKeys;
    }

    /// <summary>The single instance; made and filled on first access from what <see cref="Configure"/> named.</summary>
    public static Localization Instance
    {
        get
        {
            lock (InstanceGate)
            {
                if (_instance != null) return _instance;
                var source = _configuredResources is null ? null : new BuiltinTextResources(_configuredResources);
                var made = new Localization(source, _configuredLanguage, _configuredRecording);
                made.Initialize();
                return _instance = made;
            }
        }
    }

    /// <summary>
    /// Names the resources and language the single instance reads. A change drops the instance read
    /// before, so the next request reads the new table; the same settings keep it.
    /// </summary>
    public static void Configure(BuiltinResources resources, string? systemLanguage, bool recordMissingKeys)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var language = string.IsNullOrWhiteSpace(systemLanguage) ? DefaultLanguage : systemLanguage;
        lock (InstanceGate)
        {
            var same = _configuredResources is { } old && old.ContentFolder == resources.ContentFolder
                && _configuredLanguage == language && _configuredRecording == recordMissingKeys;
            _configuredResources = resources;
            _configuredLanguage = language;
            _configuredRecording = recordMissingKeys;
            if (!same) _instance = null;
        }
    }

    /// <summary>The device language this table was chosen for.</summary>
    public string SystemLanguage => _systemLanguage;

    /// <summary>Whether keys the table lacks are remembered; screen tests switch it on to fail on any.</summary>
    public bool RecordsMissingKeys { get; set; }

    /// <summary>Every key of the table.</summary>
    public IReadOnlyCollection<string> Keys => _translationStrings.Keys;

    /// <summary>Keys asked for that the table lacks, in ordinal order (only when <see cref="RecordsMissingKeys"/>).</summary>
    public IReadOnlyList<string> MissingKeys => [.. _missing.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Forgets the recorded missing keys, e.g. at the start of a screen test.</summary>
    public void ClearMissingKeys() => _missing.Clear();

    public void Initialize()
    {
        var map = ToTable(ParseDataString(LoadFile(LANGUAGE_FILE_NAME_PATH), false), LANGUAGE_FILE_NAME_PATH);
        var path = map.TryGetValue(_systemLanguage, out var mapped) && mapped.Length > 0 ? mapped : DEFAULT_LANGUAGE_PATH;
        _translationStrings = ToTable(ParseDataString(LoadFile(path), false), path);
    }

    public string GetValue(string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        if (_translationStrings.TryGetValue(key, out var text)) return text;
        if (RecordsMissingKeys && !IsOptionalKey(key) && _missing.TryAdd(key, 0)) Log.Warning($"Localization: no text for key \"{key}\"");
        return key;
    }

    /// <summary>
    /// Keys whose absence is an answer rather than a fault: a server error code without its own text
    /// falls back to the general server error, so asking for one is a probe.
    /// </summary>
    private static bool IsOptionalKey(string key) => key.StartsWith(ErrorCodeKeyPrefix, StringComparison.Ordinal);

    /// <summary>The start of the keys of server error texts ("ErrorCode" and the code in decimal).</summary>
    public const string ErrorCodeKeyPrefix = "ErrorCode";

    /// <summary>Whether the table has a text for <paramref name="key"/>; asks nothing, records nothing.</summary>
    public bool Contains(string? key) => !string.IsNullOrEmpty(key) && _translationStrings.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> with its placeholders filled (see <see cref="SafeFormat"/>).</summary>
    public string Format(string key, params object?[] args) => SafeFormat(GetValue(key), key, args);

    /// <summary>
    /// Fills the placeholders of a table text. Texts are data and may carry a stray brace or a
    /// placeholder beyond the arguments: then the text is shown as it stands and logged once per
    /// <paramref name="key"/> (the text itself when no key is given), so a per-frame caller neither
    /// throws nor floods the log.
    /// </summary>
    public static string SafeFormat(string? format, string? key, params object?[] args)
    {
        if (string.IsNullOrEmpty(format)) return string.Empty;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            if (ReportedFormats.TryAdd(string.IsNullOrEmpty(key) ? format : key, 0))
                Log.Warning($"Localization: bad format for key \"{key}\" ({args.Length} argument(s)): {format}");
            return format;
        }
    }

    /// <summary>The text of the built-in text resource at <paramref name="path"/>; "" (and an error) when there is none.</summary>
    public string LoadFile(string path)
    {
        if (_resources != null && _resources.TryLoadText(path, out var text)) return text;
        Log.Error("File wasn't found " + path);
        return string.Empty;
    }

    /// <summary>The rows of a table text as arrays of fields; empty rows are left out.</summary>
    public static List<string[]> ParseDataString(string? text, bool ignoreFirst)
    {
        var rows = GetUnparsedRows(text);
        var result = new List<string[]>(rows.Length);
        if (rows.Length == 0) return result;
        var separator = rows[0].Contains('|') ? '|' : ',';
        for (var i = ignoreFirst ? 1 : 0; i < rows.Length; i++)
        {
            if (rows[i].Length == 0) continue;
            result.Add(rows[i].Split(separator));
        }
        return result;
    }

    /// <summary>The rows of a table text after CR LF and lone CR have become line feeds.</summary>
    public static string[] GetUnparsedRows(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        return text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
    }

    /// <summary>
    /// An amount as players read it: grouped count, a space and the currency's word; unlimited
    /// attack time in minutes below an hour, else in whole hours; "" for any other type.
    /// </summary>
    public string GetLocalizedText(PlayerCurrency currency) => currency.Type switch
    {
        CurrencyType.Coins => currency.Count.PrettyString() + " " + GetValue("Coins"),
        CurrencyType.Bullets => currency.Count.PrettyString() + " " + GetValue("Bullets"),
        CurrencyType.Experience => currency.Count.PrettyString() + " " + GetValue("Experience"),
        CurrencyType.Stars => currency.Count.PrettyString() + " " + GetValue("Stars"),
        CurrencyType.UnlimitedAttack => currency.Count < 60
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", currency.Count, GetValue("min"))
            : string.Format(CultureInfo.InvariantCulture, "{0} {1}", currency.Count / 60, GetValue("h")),
        _ => string.Empty,
    };

    public string GetLocalizedText(CurrencyType type, long count) => GetLocalizedText(new PlayerCurrency(type, count));

    /// <summary>Field 0 → field 1 of each row; the first row of a key wins, one-field rows are skipped, both logged.</summary>
    private static Dictionary<string, string> ToTable(List<string[]> rows, string path)
    {
        var table = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row.Length < 2)
            {
                Log.Warning($"Localization: {path}: row without a text skipped: {row[0]}");
                continue;
            }
            if (!table.TryAdd(row[0], row[1])) Log.Warning($"Localization: {path}: key \"{row[0]}\" given again; the first row is kept");
        }
        return table;
    }
}
