using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>Writes and reads values of one declared field type in the field-name JSON form.</summary>
internal abstract class JsonValueHandler<T>
{
    public abstract void Write(Utf8JsonWriter writer, T value);

    /// <summary>Writes a key and its value; handlers of scalars override it with the writer's one-call form.</summary>
    public virtual void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, T value)
    {
        writer.WritePropertyName(name);
        Write(writer, value);
    }

    /// <summary>
    /// Reads the value at the reader's current token and leaves the reader on its last token. A token
    /// of the wrong kind is skipped whole and answers false, so the caller keeps its current value.
    /// </summary>
    public abstract bool TryRead(ref Utf8JsonReader reader, out T value);

    /// <summary>The value a list element of the wrong kind takes, so that positions stay as in the text.</summary>
    public virtual T CreateEmpty() => default!;

    /// <summary>
    /// Writes what a missing value of this type is written as: 0, false, "", [] or an object of
    /// zero values. <paramref name="expanding"/> holds the records being expanded, to stop on cycles.
    /// </summary>
    public abstract void WriteZero(Utf8JsonWriter writer, List<Type> expanding);

    /// <summary>Skips a wrong-kind token (a whole object or array included) and answers false.</summary>
    protected static bool Reject(ref Utf8JsonReader reader, out T value)
    {
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
        value = default!;
        return false;
    }
}
