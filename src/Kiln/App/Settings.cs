using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Kiln.Diagnostics;

namespace Kiln.App;

/// <summary>
/// Stored key/value settings (int, float, string), kept in one JSON file under the persistent data folder.
/// The file is read once at construction; changes stay in memory until <see cref="Save"/>, which the frame
/// loop also calls on quit. A key holds one value of one type: a getter of another type gives its default.
/// Safe to use from any thread.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const string CorruptSuffix = ".corrupt";

    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public Settings(AppPaths paths) : this(Path.Combine(paths.PersistentDataPath, FileName)) { }

    /// <param name="filePath">The settings file; its folder is created on the first save.</param>
    public Settings(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out int value) ? value : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out float value) ? value : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet<string>(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes crash-safely. False (with a logged error) when the file could not be
    /// written; the changes stay pending so a later save can retry.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings: could not save {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    private bool TryGet<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var stored) && stored is T typed)
            {
                value = typed;
                return true;
            }
        }
        value = default;
        return false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        var temp = AtomicFile.TempPathFor(FilePath);
        if (!File.Exists(FilePath))
        {
            // A first-ever save that crashed between its check and its rename leaves only the twin;
            // adopt it when it reads whole, otherwise it is debris.
            if (File.Exists(temp) && TryRead(temp, out var recovered))
            {
                Adopt(recovered);
                _dirty = true;
                Save();
            }
            else
            {
                TryDelete(temp);
            }
            return;
        }

        TryDelete(temp); // leftover of an interrupted save; the real file is still the previous good one
        if (TryRead(FilePath, out var values, out var problem))
        {
            Adopt(values);
            return;
        }
        var aside = KeepAside();
        Log.Warning(aside is null
            ? $"Settings: {FilePath} is unreadable ({problem}); using defaults."
            : $"Settings: {FilePath} is unreadable ({problem}); using defaults, the old file is kept as {aside}.");
    }

    private void Adopt(Dictionary<string, object> values)
    {
        foreach (var (key, value) in values) _values[key] = value;
    }

    private static bool TryRead(string path, out Dictionary<string, object> values) => TryRead(path, out values, out _);

    private static bool TryRead(string path, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!TryReadValue(entry.Value, out var value)) { problem = $"bad entry \"{entry.Name}\""; return false; }
                values[entry.Name] = value;
            }
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = e.Message;
            return false;
        }
    }

    // Each entry is {"int": 5}, {"float": 0.5} or {"string": "text"}; non-finite floats are written as text.
    private static bool TryReadValue(JsonElement element, out object value)
    {
        value = null!;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;
        var v = member.Value;
        switch (member.Name)
        {
            case IntTag when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = i;
                return true;
            case FloatTag when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                value = f;
                return true;
            case FloatTag when v.ValueKind == JsonValueKind.String
                               && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf)
                               && !float.IsFinite(nf):
                value = nf;
                return true;
            case StringTag when v.ValueKind == JsonValueKind.String:
                value = v.GetString()!;
                return true;
            default:
                return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i: writer.WriteNumber(IntTag, i); break;
                    case float f when float.IsFinite(f): writer.WriteNumber(FloatTag, f); break;
                    case float f: writer.WriteString(FloatTag, f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: writer.WriteString(StringTag, s); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Moves an unreadable file out of the way under a name no earlier one uses; null when it can't be moved.</summary>
    private string? KeepAside()
    {
        var aside = AtomicFile.KeepAside(FilePath, CorruptSuffix, out var problem);
        if (aside is null) Log.Warning($"Settings: could not move {FilePath} aside: {problem}");
        return aside;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
