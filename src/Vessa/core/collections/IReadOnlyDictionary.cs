namespace qmx.core.collections;

/// <summary>Small read-only map that copies its contents into caller buffers instead of allocating views.</summary>
public interface IReadOnlyDictionary<TKey, TValue>
{
    int Count { get; }
    TValue this[TKey key] { get; }
    bool GetKeys(IList<TKey> buffer);
    bool GetValues(IList<TValue> buffer);
    bool GetKeyValues(IList<KeyValuePair<TKey, TValue>> buffer);
    bool ContainsKey(TKey key);
}
