namespace Kiln.Json;

/// <summary>What a <see cref="JsonNode"/> holds.</summary>
public enum JsonNodeKind
{
    /// <summary>A fresh node with no value yet (also what the literal <c>null</c> parses to).</summary>
    None = 0,
    Object = 1,
    Array = 2,
    String = 3,
    /// <summary>An integer literal that fits 32 bits.</summary>
    Int = 4,
    /// <summary>An integer literal that needs 64 bits.</summary>
    Long = 5,
    /// <summary>A literal with a fraction or an exponent (or an integer too large for 64 bits).</summary>
    Double = 6,
    Boolean = 7,
}
