/*
 * Adds look-ups by key, position and nearest key to the small dictionaries, and builds them from
 * lists. Methods that need the keys as a list borrow one from ListPool, fill it through GetKeys
 * and free it in a finally block, so that early returns and exceptions give it back too.
 * GetValueByIndex and GetIndexByKey work on the arrays of ReadOnlyDictionary and give a fallback
 * for other implementations.
 */
using qmx.core.pools;

namespace qmx.core.collections;

/// <summary>Tolerant look-ups over the small dictionaries; a missing dictionary or key gives the default.</summary>
public static class ReadOnlyDictionaryExtensions
{
    /// <summary>
    /// Asks ContainsKey first, so the result does not hang on how an implementation's indexer
    /// treats a missing key. Unlike TryGetValue, it needs a non-null dictionary.
    /// </summary>
    public static TValue TryGet<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary.ContainsKey(key) ? dictionary[key] : default!;

    public static bool TryGetValue<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue>? dictionary, TKey key, out TValue value)
    {
        value = default!;
        if (dictionary == null || !dictionary.ContainsKey(key)) return false;
        value = dictionary[key];
        return true;
    }

    public static bool IsNullOrEmpty<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue>? dictionary) =>
        dictionary == null || dictionary.Count == 0;

    /// <summary>
    /// Builds a new list on each call, so changing the result leaves the dictionary alone.
    /// </summary>
    public static IList<TValue> Values<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary)
    {
        var values = new List<TValue>(dictionary.Count);
        dictionary.GetValues(values);
        return values;
    }

    /// <summary>
    /// Derives one key per value, in list order. If the transformer gives two values the same key,
    /// both are stored but a look-up by key finds the first.
    /// </summary>
    public static IReadOnlyDictionary<TKey, TValue> MakeDictionary<TKey, TValue>(this IList<TValue> values, Func<TValue, TKey> transformer, IEqualityComparer<TKey>? comparer)
    {
        var keys = ListPool<TKey>.Allocate();
        try
        {
            foreach (var value in values) keys.Add(transformer(value));
            return new ReadOnlyDictionary<TKey, TValue>(keys, values, comparer);
        }
        finally
        {
            ListPool<TKey>.Free(keys);
        }
    }

    /// <summary>
    /// The index counts in the order GetKeys delivers, which for ReadOnlyDictionary is the order of
    /// construction. An empty dictionary or an index out of range returns false with a default
    /// pair.
    /// </summary>
    public static bool GetByIndex<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, int index, out KeyValuePair<TKey, TValue> pair)
    {
        pair = default;
        var keys = ListPool<TKey>.Allocate();
        try
        {
            if (dictionary.GetKeys(keys) && index >= 0 && index < keys.Count)
            {
                var key = keys[index];
                if (dictionary.TryGetValue(key, out var value))
                {
                    pair = new KeyValuePair<TKey, TValue>(key, value);
                    return true;
                }
            }
            return false;
        }
        finally
        {
            ListPool<TKey>.Free(keys);
        }
    }

    public static TValue GetByMaxKey<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, Comparer<TKey>? keyComparer = null)
    {
        var keys = ListPool<TKey>.Allocate();
        try
        {
            if (!dictionary.GetKeys(keys) || keys.Count == 0) return default!;
            // The sort is ascending, so the greatest key ends up last; it touches the borrowed
            // list and not the dictionary's own order.
            keys.Sort(keyComparer ?? Comparer<TKey>.Default);
            return dictionary.TryGet(keys[^1]);
        }
        finally
        {
            ListPool<TKey>.Free(keys);
        }
    }

    /// <summary>
    /// The value of the greatest stored key not above <paramref name="key"/>, paired with the queried key.
    /// When every stored key is above it, the dictionary's first entry is the answer.
    /// </summary>
    public static bool GetByLessOrEqualKey<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, TKey key, out KeyValuePair<TKey, TValue> pair, Comparer<TKey>? keyComparer = null)
    {
        pair = default;
        if (dictionary.Count < 1) return false;
        keyComparer ??= Comparer<TKey>.Default;
        var keys = ListPool<TKey>.Allocate();
        try
        {
            if (!dictionary.GetKeys(keys)) return false;
            keys.Sort(keyComparer);
            // Sets the fallback before the search, in dictionary order and not sorted order. It
            // carries its stored key: with keys 20, 10, 30 and a query of 5, the pair is 20 and
            // its value.
            if (!dictionary.GetByIndex(0, out pair)) return false;
            // Keys come in ascending order and each match overwrites the one before, so the
            // greatest fitting key wins: for keys 10, 20, 30 and a query of 25, the pair is 25
            // with the value of 20.
            foreach (var storedKey in keys)
            {
                if (keyComparer.Compare(storedKey, key) <= 0)
                    pair = new KeyValuePair<TKey, TValue>(key, dictionary.TryGet(storedKey));
            }
            return true;
        }
        finally
        {
            ListPool<TKey>.Free(keys);
        }
    }

    public static TValue GetValueByIndex<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, int index)
    {
        if (dictionary is not ReadOnlyDictionary<TKey, TValue> readOnly) return default!;
        // An index out of range is logged and answered with the default, so the caller cannot tell
        // it from a stored default by the result.
        if (index < 0 || index >= readOnly.Values.Length)
        {
            Console.WriteLine($"Index {index} is outside the {readOnly.Values.Length} values of the dictionary.");
            return default!;
        }
        return readOnly.Values[index];
    }

    /// <summary>Position of the key in a <see cref="ReadOnlyDictionary{TKey,TValue}"/>; -1 for any other kind.</summary>
    public static int GetIndexByKey<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary is ReadOnlyDictionary<TKey, TValue> readOnly ? readOnly.IndexOf(key) : -1;
}
