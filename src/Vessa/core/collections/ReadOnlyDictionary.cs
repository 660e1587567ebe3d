/*
 * Keeps keys and values in two parallel arrays, where an index joins a key to its value. IndexOf
 * scans the keys with Comparer and serves both the indexer and ContainsKey, so a look-up costs
 * time in proportion to the count.
 */
namespace qmx.core.collections;

/// <summary>Array-backed map with linear look-up; keys keep the order they were given in.</summary>
public class ReadOnlyDictionary<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
{
    public readonly TKey[] Keys;
    public readonly TValue[] Values;
    public readonly IEqualityComparer<TKey> Comparer;

    public ReadOnlyDictionary(IList<TKey> keys, IList<TValue> values, IEqualityComparer<TKey>? comparer)
    {
        if (keys.Count != values.Count) throw new Exception("Key and Value collection lengths are not equal.");
        Comparer = comparer ?? EqualityComparer<TKey>.Default;
        Keys = new TKey[keys.Count];
        Values = new TValue[values.Count];
        // Copying cuts the tie to the caller's lists; MakeDictionary depends on this when it
        // returns its key list to the pool.
        keys.CopyTo(Keys, 0);
        values.CopyTo(Values, 0);
    }

    public int Count => Keys.Length;

    public TValue this[TKey key]
    {
        get
        {
            var index = IndexOf(key);
            // A missing key gives the default and does not throw, so ContainsKey is needed to tell
            // it from a stored default.
            return index >= 0 ? Values[index] : default!;
        }
    }

    public int IndexOf(TKey key)
    {
        // Duplicate keys are accepted at construction, and the first one is found.
        for (var i = 0; i < Keys.Length; i++)
        {
            if (Comparer.Equals(Keys[i], key)) return i;
        }
        return -1;
    }

    public bool GetKeys(IList<TKey> buffer)
    {
        if (Keys.Length == 0) return false;
        foreach (var key in Keys) buffer.Add(key);
        return true;
    }

    public bool GetValues(IList<TValue> buffer)
    {
        if (Values.Length == 0) return false;
        foreach (var value in Values) buffer.Add(value);
        return true;
    }

    public bool GetKeyValues(IList<KeyValuePair<TKey, TValue>> buffer)
    {
        for (var i = 0; i < Keys.Length; i++) buffer.Add(new KeyValuePair<TKey, TValue>(Keys[i], Values[i]));
        return Count > 0;
    }

    public bool ContainsKey(TKey key) => IndexOf(key) >= 0;
}
