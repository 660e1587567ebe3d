namespace Kiln.Json;

/// <summary>
/// Malformed JSON text. <see cref="Position"/> is the zero-based character index in the text where
/// the fault was found; <see cref="Line"/> and <see cref="Column"/> are one-based.
/// </summary>
public sealed class JsonParseException : FormatException
{
    public JsonParseException(string reason, long position, long line, long column, Exception? inner = null)
        : base($"Malformed JSON at line {line}, column {column} (character {position}): {reason}", inner)
    {
        Reason = reason;
        Position = position;
        Line = line;
        Column = column;
    }

    /// <summary>The fault alone, without the position.</summary>
    public string Reason { get; }

    public long Position { get; }

    public long Line { get; }

    public long Column { get; }
}
