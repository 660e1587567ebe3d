/*
 * Reads and writes entries without failing on absent ones: TryGet answers default for a null
 * dictionary or missing key, AddOrUpdate overwrites.
 */
namespace qmx.core.extensions;

public static class DictionaryExtensions
{
    public static TValue TryGet<TKey, TValue>(this IDictionary<TKey, TValue>? dictionary, TKey key) =>
        dictionary != null && dictionary.TryGetValue(key, out var value) ? value : default!;

    public static void AddOrUpdate<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue) =>
        dictionary[key] = defaultValue;
}
