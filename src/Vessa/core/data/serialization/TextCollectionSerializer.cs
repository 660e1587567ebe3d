namespace qmx.core.serialization.universal;

/// <summary>
/// The byte-stream forms of a collection serializer over its text forms: the stream is wrapped in a UTF-8
/// writer (no byte-order mark) or reader, which is closed afterwards and closes the stream with it.
/// </summary>
public abstract class TextCollectionSerializer<T> : ICollectionSerializer<T>
{
    public virtual void Serialize(List<T> input, Stream stream)
    {
        using var writer = StreamText.Writer(stream);
        Serialize(input, writer);
    }

    public abstract void Serialize(List<T> input, TextWriter writer);

    public virtual void Deserialize(List<T> output, Stream stream)
    {
        using var reader = StreamText.Reader(stream);
        Deserialize(output, reader);
    }

    public abstract void Deserialize(List<T> output, TextReader reader);
}
