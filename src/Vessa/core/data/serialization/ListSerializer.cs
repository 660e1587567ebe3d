using Kiln.Json;
using qmx.core.pools;

namespace qmx.core.serialization.universal;

/// <summary>A list of records as a JSON array, each element written by the item serializer.</summary>
public class ListSerializer<T> : ISerializer<List<T>>
{
    private readonly ISerializer<T> _itemSerializer;

    public ListSerializer(ISerializer<T> itemSerializer)
    {
        _itemSerializer = itemSerializer ?? throw new ArgumentNullException(nameof(itemSerializer));
    }

    public virtual void Serialize(List<T> value, JsonNode jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        if (value is null || value.Count == 0)
        {
            MakeEmptyArray(jsonData);
            return;
        }
        foreach (var item in value) jsonData.Add(_itemSerializer.Serialize(item));
    }

    /// <summary>The records of an array node; null (no list) when the node is missing or no array.</summary>
    public virtual List<T> Deserialize(JsonNode jsonData)
    {
        if (jsonData is null || !jsonData.IsArray) return null!;
        var items = ListPool<T>.Allocate();
        try
        {
            items.Capacity = Math.Max(items.Capacity, jsonData.Count);
            foreach (var element in jsonData.Elements) items.Add(_itemSerializer.Deserialize(element));
            return new List<T>(items);
        }
        finally
        {
            ListPool<T>.Free(items);
        }
    }

    /// <summary>Turns a fresh node into [] (an array node is emptied); a node of another kind is an error.</summary>
    internal static void MakeEmptyArray(JsonNode node)
    {
        if (node.IsArray)
        {
            node.Clear();
            return;
        }
        node.Add(null);
        node.RemoveAt(0);
    }
}
