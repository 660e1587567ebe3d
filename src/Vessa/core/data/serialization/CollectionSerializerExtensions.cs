/*
 * Runs a collection serializer against strings by wrapping its writer and reader overloads in an
 * in-memory StringWriter and StringReader. Reading into a new list goes through the overload that
 * fills a given one.
 */
namespace qmx.core.serialization.universal;

public static class CollectionSerializerExtensions
{
    public static string SerializeToString<T>(this ICollectionSerializer<T> serializer, List<T> data)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        serializer.Serialize(data, writer);
        return writer.ToString();
    }

    public static void GetDataFromString<T>(this ICollectionSerializer<T> serializer, string input, List<T> list)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        // Null input is read as empty text instead of failing.
        using var reader = new StringReader(input ?? string.Empty);
        serializer.Deserialize(list, reader);
    }

    public static List<T> GetDataFromString<T>(this ICollectionSerializer<T> serializer, string input)
    {
        var list = new List<T>();
        serializer.GetDataFromString(input, list);
        return list;
    }
}
