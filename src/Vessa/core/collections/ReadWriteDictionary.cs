/*
 * Stores each entry across two parallel lists, where a key and its value share one index. Lookups
 * scan the keys linearly with the default equality, so cost grows with the entry count. Code
 * changing the public lists directly must keep them aligned.
 */
namespace qmx.core.collections;

/// <summary>List-backed map for a handful of entries; a write of an absent key appends it.</summary>
public class ReadWriteDictionary<TKey, TValue> : IReadWriteDictionary<TKey, TValue>
{
    public readonly List<TKey> Keys = new();
    public readonly List<TValue> Values = new();

    public int Count => Keys.Count;

    public TValue this[TKey key]
    {
        // An absent key gives the type's default, so use ContainsKey to tell it from a stored
        // default.
        get
        {
            var index = Keys.IndexOf(key);
            return index >= 0 ? Values[index] : default!;
        }
        set
        {
            var index = Keys.IndexOf(key);
            if (index >= 0)
            {
                Values[index] = value;
            }
            else
            {
                Keys.Add(key);
                Values.Add(value);
            }
        }
    }

    /// <summary>
    /// Appends to the buffer without clearing it; the result tells whether the map has entries.
    /// </summary>
    public bool GetKeys(IList<TKey> buffer)
    {
        foreach (var key in Keys) buffer.Add(key);
        return Keys.Count > 0;
    }

    public bool GetValues(IList<TValue> buffer)
    {
        foreach (var value in Values) buffer.Add(value);
        return Values.Count > 0;
    }

    public bool GetKeyValues(IList<KeyValuePair<TKey, TValue>> buffer)
    {
        for (var i = 0; i < Keys.Count; i++) buffer.Add(new KeyValuePair<TKey, TValue>(Keys[i], Values[i]));
        return Count > 0;
    }

    public bool ContainsKey(TKey key) => Keys.Contains(key);
}
