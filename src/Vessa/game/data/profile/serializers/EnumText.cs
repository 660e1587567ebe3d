using Kiln.Json;

namespace Vessa.Data;

/// <summary>Enumerations written in data as their member name.</summary>
internal static class EnumText
{
    /// <summary>The member named by the child's text (exact name, or its number); the default when the key is absent.</summary>
    /// <exception cref="FormatException">The text names no member.</exception>
    public static T Parse<T>(JsonNode? node, string key) where T : struct, Enum
    {
        var child = node?[key];
        if (child is null) return default;
        var text = child.GetText().Trim();
        if (Enum.TryParse<T>(text, ignoreCase: false, out var value) && (Enum.IsDefined(value) || long.TryParse(text, out _))) return value;
        throw new FormatException($"\"{text}\" under \"{key}\" is not a {typeof(T).Name}.");
    }
}
