/*
 * Extends the read-only map with an indexer that can also write, hiding the inherited get-only
 * one.
 */
namespace qmx.core.collections;

public interface IReadWriteDictionary<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
{
    new TValue this[TKey key] { get; set; }
}
