using Kiln.Diagnostics;


namespace qmx.core.repositories;

/// <summary>
/// A keyed, read-only view over an array (no copy). When two elements share a key the first keeps it;
/// every other element is still indexed, and each duplicate key is logged once.
/// </summary>
public class StructReadOnlyRepository<T, TKey> : StructReadOnlyBaseRepository<T>
    where TKey : notnull
{
    private readonly Func<T, TKey> _keyGetter;
    private readonly IEqualityComparer<TKey> _comparer;
    protected Dictionary<TKey, int>? ByKey;

    public StructReadOnlyRepository(Func<T, TKey> keyGetter, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(keyGetter);
        _keyGetter = keyGetter;
        _comparer = comparer ?? EqualityComparer<TKey>.Default;
    }

    /// <summary>A reference to the element at <paramref name="index"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The index is outside the array.</exception>
    /// <exception cref="InvalidOperationException">No data was set yet.</exception>
    public ref T this[int index] => ref RequireEntries()[index];

    /// <summary>The number of elements; 0 before the first <see cref="SetData"/>.</summary>
    public int Count => Entries?.Length ?? 0;

    public override void SetData(T[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        Entries = entries;
        var map = new Dictionary<TKey, int>(entries.Length, _comparer);
        HashSet<TKey>? logged = null;
        for (var i = 0; i < entries.Length; i++)
        {
            TKey key;
            try
            {
                key = _keyGetter(entries[i]);
            }
            catch (Exception e)
            {
                // One unreadable row must not hide the rows after it.
                Log.Exception(e, $"{nameof(StructReadOnlyRepository<T, TKey>)}: no key for element {i}; it stays unindexed");
                continue;
            }
            if (key is null)
            {
                Log.Warning($"{nameof(StructReadOnlyRepository<T, TKey>)}: element {i} has no key; it stays unindexed.");
                continue;
            }
            if (!map.TryAdd(key, i)) RepositoryGuard.ReportDuplicate(nameof(StructReadOnlyRepository<T, TKey>), key, "first", _comparer, ref logged);
        }
        ByKey = map;
    }

    public bool GetByKey(TKey key, out T value)
    {
        value = default!;
        if (key is null || ByKey is null || Entries is null) return false;
        if (!ByKey.TryGetValue(key, out var position) || (uint)position >= (uint)Entries.Length) return false;
        value = Entries[position];
        return true;
    }

    /// <summary>A reference to the element stored under <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">No element has that key.</exception>
    public ref T GetByKey(TKey key)
    {
        if (key is not null && ByKey is not null && Entries is not null
            && ByKey.TryGetValue(key, out var position) && (uint)position < (uint)Entries.Length)
        {
            return ref Entries[position];
        }
        throw new KeyNotFoundException($"No element with the key '{key}'.");
    }

    private T[] RequireEntries() => Entries ?? throw new InvalidOperationException("No data has been set yet.");
}
