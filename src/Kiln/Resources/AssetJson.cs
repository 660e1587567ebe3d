/*
 * Turns UTF-8 bytes into a JsonDocument and reads checked fields out of its elements. Parse comes
 * first; its caller owns the document and must keep it undisposed while elements are in use. The
 * property readers need an object element, because TryGetProperty throws another exception kind on
 * anything else, so RequireObject belongs before them. An absent optional field gives the
 * fallback, while a present one of the wrong kind throws. Vector readers go through TryReadNumbers
 * to ReadFloat, so every number meets the same range check.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;

namespace Kiln.Resources;

/// <summary>
/// Strict readers for the small JSON descriptions of assets (bundle manifests, sprite rectangles,
/// node trees). Anything malformed throws <see cref="FormatException"/> with a message naming the field;
/// the loaders turn that into a clean failure.
/// </summary>
internal static class AssetJson
{
    /// <summary>
    /// Nesting beyond 96 levels fails in the parser, which Parse reports as a FormatException like
    /// any other syntax error.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 96, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string what)
    {
        // The reader checks UTF-8 only where a string is decoded, and then throws a kind no loader expects.
        if (!Utf8.IsValid(utf8.Span)) throw new FormatException($"{what} is not valid UTF-8");
        try
        {
            // The document reads from this memory without copying it, so the bytes must stay
            // unchanged until it is disposed.
            return JsonDocument.Parse(utf8, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} is not valid JSON: {e.Message}");
        }
    }

    public static JsonElement RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new FormatException($"{what} must be an object");
        return element;
    }

    public static string RequireString(JsonElement obj, string property, string what)
    {
        if (!obj.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw new FormatException($"{what}: '{property}' must be a non-empty string");
        return value.GetString()!;
    }

    /// <summary>
    /// An explicit null counts as absent here, unlike in the other optional readers, where null
    /// throws. An empty string is returned as it is.
    /// </summary>
    public static string? OptionalString(JsonElement obj, string property, string what)
    {
        if (!obj.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"{what}: '{property}' must be a string");
        return value.GetString();
    }

    public static bool OptionalBool(JsonElement obj, string property, bool fallback, string what)
    {
        if (!obj.TryGetProperty(property, out var value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{what}: '{property}' must be true or false"),
        };
    }

    public static float OptionalFloat(JsonElement obj, string property, float fallback, string what)
    {
        if (!obj.TryGetProperty(property, out var value)) return fallback;
        return ReadFloat(value, $"{what}: '{property}'");
    }

    /// <summary>
    /// An absent field gives the default enumerator, which yields no items, so callers can loop
    /// without a check.
    /// </summary>
    public static JsonElement.ArrayEnumerator OptionalArray(JsonElement obj, string property, string what)
    {
        if (!obj.TryGetProperty(property, out var value)) return default;
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"{what}: '{property}' must be an array");
        return value.EnumerateArray();
    }

    /// <summary>An array of exactly <paramref name="count"/> finite numbers.</summary>
    public static bool TryReadNumbers(JsonElement obj, string property, Span<float> values, string what)
    {
        if (!obj.TryGetProperty(property, out var array)) return false;
        // The span's length sets the required count: a span of 3 rejects [1, 2] and [1, 2, 3, 4],
        // which also keeps the index below in range.
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != values.Length)
            throw new FormatException($"{what}: '{property}' must be an array of {values.Length} numbers");
        var i = 0;
        // A bad item throws midway, leaving earlier slots already written.
        foreach (var item in array.EnumerateArray()) values[i++] = ReadFloat(item, $"{what}: '{property}'");
        return true;
    }

    public static Vector2 OptionalVector2(JsonElement obj, string property, Vector2 fallback, string what)
    {
        Span<float> v = stackalloc float[2];
        return TryReadNumbers(obj, property, v, what) ? new Vector2(v[0], v[1]) : fallback;
    }

    public static Vector3 OptionalVector3(JsonElement obj, string property, Vector3 fallback, string what)
    {
        Span<float> v = stackalloc float[3];
        return TryReadNumbers(obj, property, v, what) ? new Vector3(v[0], v[1], v[2]) : fallback;
    }

    public static Vector4 OptionalVector4(JsonElement obj, string property, Vector4 fallback, string what)
    {
        Span<float> v = stackalloc float[4];
        return TryReadNumbers(obj, property, v, what) ? new Vector4(v[0], v[1], v[2], v[3]) : fallback;
    }

    public static float ReadFloat(JsonElement value, string what)
    {
        // The kind is tested first because TryGetDouble throws on a non-number. The last test
        // catches values such as 1e39, finite as a double but infinite once cast to float.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number) || Math.Abs(number) > float.MaxValue)
            throw new FormatException($"{what} must be a finite number");
        return (float)number;
    }
}
