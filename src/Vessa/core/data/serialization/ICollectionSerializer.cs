namespace qmx.core.serialization.universal;

/// <summary>Writes and reads a whole list of records as one text; the readers add to the given list.</summary>
public interface ICollectionSerializer<T>
{
    void Serialize(List<T> input, Stream stream);

    void Serialize(List<T> input, TextWriter writer);

    void Deserialize(List<T> output, Stream stream);

    void Deserialize(List<T> output, TextReader reader);
}
