/*
 * Gives a component factory typed access to its JSON fields, reporting a missing or unsuitable
 * value as false instead of an exception. Each getter goes through TryGet, directly or by way of
 * TryGetString, and then checks the value's kind before converting it. Asset getters pass the
 * names they read to the resolver given at construction. The fields stay backed by their
 * JsonDocument, so it must not be disposed while getters are still being called.
 */
using System.Numerics;
using System.Text.Json;
using Kiln.Mathematics;

namespace Kiln.Resources;

/// <summary>
/// The described fields of one component of a data template, handed to its registered factory.
/// Getters return false when a field is absent or of another kind; nothing here throws.
/// </summary>
public sealed class ComponentArgs
{
    private readonly JsonElement _fields;
    private readonly Func<string, object?> _resolveAsset;

    internal ComponentArgs(string typeName, JsonElement fields, Func<string, object?> resolveAsset)
    {
        TypeName = typeName;
        _fields = fields;
        _resolveAsset = resolveAsset;
    }

    public string TypeName { get; }

    /// <summary>
    /// True even when the field holds null or a kind the typed getters refuse.
    /// </summary>
    public bool Has(string field) => _fields.ValueKind == JsonValueKind.Object && _fields.TryGetProperty(field, out _);

    public bool TryGetString(string field, out string value)
    {
        if (TryGet(field, out var element) && element.ValueKind == JsonValueKind.String)
        {
            value = element.GetString()!;
            return true;
        }
        value = string.Empty;
        return false;
    }

    public bool TryGetBool(string field, out bool value)
    {
        value = false;
        if (!TryGet(field, out var element) || element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = element.GetBoolean();
        return true;
    }

    public bool TryGetInt(string field, out int value)
    {
        value = 0;
        // Only whole numbers in int range pass: 1.5 and 3000000000 both give false and leave 0.
        return TryGet(field, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    public bool TryGetFloat(string field, out float value)
    {
        value = 0;
        if (!TryGet(field, out var element) || element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number) || !double.IsFinite(number)) return false;
        value = (float)number;
        return true;
    }

    public bool TryGetVector2(string field, out Vector2 value)
    {
        value = default;
        // The length test must follow the kind test, since GetArrayLength throws on a non-array;
        // exactly two items also keep the index within the span.
        if (!TryGet(field, out var element) || element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2) return false;
        Span<float> v = stackalloc float[2];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var number) || !double.IsFinite(number)) return false;
            v[i++] = (float)number;
        }
        value = new Vector2(v[0], v[1]);
        return true;
    }

    public bool TryGetColor(string field, out Rgba32 value)
    {
        value = default;
        // Nine characters are '#' plus eight hex digits, so the alpha pair is mandatory and
        // "#FF8000" is refused.
        if (!TryGetString(field, out var text) || text.Length != 9 || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var rgba)) return false;
        // The first pair lands in the top byte: "#FF8000C0" parses to 0xFF8000C0 and gives the
        // bytes 255, 128, 0, 192.
        value = new Rgba32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    /// <summary>A field naming an asset of the same bundle ("name", or "sheet/sprite" for a sprite of a sheet).</summary>
    public bool TryGetAsset<T>(string field, out T asset) where T : class
    {
        // An unresolved name and an asset of another type both end as false, since the type
        // pattern also rejects null.
        if (TryGetString(field, out var name) && _resolveAsset(name) is T typed)
        {
            asset = typed;
            return true;
        }
        asset = null!;
        return false;
    }

    /// <summary>A field holding an array of asset names (animation frames), all of type <typeparamref name="T"/>.</summary>
    public bool TryGetAssets<T>(string field, out List<T> assets) where T : class
    {
        // An empty array succeeds with an empty list.
        assets = [];
        if (!TryGet(field, out var element) || element.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in element.EnumerateArray())
        {
            // One bad item fails the whole call, and the list then still holds the items before
            // it, so the result must be checked before the list is used.
            if (item.ValueKind != JsonValueKind.String || _resolveAsset(item.GetString()!) is not T typed) return false;
            assets.Add(typed);
        }
        return true;
    }

    private bool TryGet(string field, out JsonElement element)
    {
        element = default;
        // TryGetProperty throws on a non-object, so a component described without a fields object
        // is treated as having no fields.
        return _fields.ValueKind == JsonValueKind.Object && _fields.TryGetProperty(field, out element);
    }
}
