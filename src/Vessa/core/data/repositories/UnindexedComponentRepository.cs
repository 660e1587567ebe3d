using System.Buffers;

namespace qmx.core.repositories;

/// <summary>
/// Rows with pairwise distinct keys in a list the repository owns, found by key through a key → position
/// map. Removal moves the last row into the hole. Main thread only.
/// </summary>
public class UnindexedComponentRepository<T, TKey> : IUnindexedComponentRepository<T, TKey>
    where TKey : notnull
{
    protected readonly List<T> entries;
    protected readonly Dictionary<TKey, int> ByKey;
    protected readonly IEqualityComparer<TKey> Comparer;

    public UnindexedComponentRepository(Func<T, TKey> keyGetter, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(keyGetter);
        Comparer = comparer ?? EqualityComparer<TKey>.Default;
        entries = new List<T>();
        ByKey = new Dictionary<TKey, int>(Comparer);
        KeyGetter = keyGetter;
    }

    /// <summary>Fills the repository from <paramref name="values"/> in order.</summary>
    /// <exception cref="ArgumentException">Two values share a key.</exception>
    public UnindexedComponentRepository(T[] values, Func<T, TKey> keyGetter, IEqualityComparer<TKey>? comparer)
        : this(keyGetter, comparer)
    {
        ArgumentNullException.ThrowIfNull(values);
        for (var i = 0; i < values.Length; i++)
        {
            entries.Add(values[i]);
            ByKey.Add(KeyGetter(values[i]), i);
        }
    }

    public Func<T, TKey> KeyGetter { get; }

    public virtual T FindByKey(TKey key) => ByKey.TryGetValue(key, out var position) ? entries[position] : default!;

    public virtual bool FindByKey(TKey key, out T val)
    {
        if (ByKey.TryGetValue(key, out var position))
        {
            val = entries[position];
            return true;
        }
        val = default!;
        return false;
    }

    public virtual bool Exists(TKey key) => ByKey.ContainsKey(key);

    public virtual int Count() => entries.Count;

    public virtual T this[int index]
    {
        get
        {
            RepositoryGuard.CheckIndex(index, entries.Count);
            return entries[index];
        }
    }

    /// <summary>A walk by position that sees changes made during it (a removal may skip the moved row).</summary>
    public virtual IEnumerable<T> Items() => RepositoryGuard.WalkByPosition(entries);

    public virtual bool Add(T value)
    {
        if (value is null) return false;
        var key = KeyGetter(value);
        if (ByKey.ContainsKey(key)) return false;
        entries.Add(value);
        ByKey[key] = entries.Count - 1;
        return true;
    }

    public virtual bool Remove(T value) => value is not null && Remove(KeyGetter(value));

    public virtual bool Remove(TKey key)
    {
        if (!ByKey.TryGetValue(key, out var position)) return false;
        if (position < 0 || position >= entries.Count) return false;
        var removed = entries[position];
        var last = entries.Count - 1;
        if (last > 0)
        {
            var moved = entries[last];
            var movedKey = KeyGetter(moved);
            ByKey.Remove(movedKey);
            ByKey[movedKey] = position;
            entries[position] = moved;
            entries.RemoveAt(last);
        }
        else entries.RemoveAt(0);
        // When the removed row was itself last, this drops the mapping just rewritten for it.
        ByKey.Remove(KeyGetter(removed));
        return true;
    }

    public virtual void Clear()
    {
        entries.Clear();
        ByKey.Clear();
    }

    /// <summary>Sorts the rows (unstable) and re-points the map; allocates nothing once the shared array pool is warm.</summary>
    public void Sort(IComparer<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        var count = entries.Count;
        if (count < 2) return;
        var scratch = ArrayPool<T>.Shared.Rent(count);
        try
        {
            entries.CopyTo(scratch, 0);
            Array.Sort(scratch, 0, count, comparer);
            for (var i = 0; i < count; i++)
            {
                entries[i] = scratch[i];
                ByKey[KeyGetter(scratch[i])] = i;
            }
        }
        finally
        {
            ArrayPool<T>.Shared.Return(scratch, clearArray: true);
        }
    }

    public void GetKeys(IList<TKey> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        foreach (var row in entries) buffer.Add(KeyGetter(row));
    }

    public void GetValues(IList<T> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        foreach (var row in entries) buffer.Add(row);
    }

    /// <summary>Replaces the row of the value's key; false when that key was not stored (the value is added anyway).</summary>
    public bool Update(T value)
    {
        var removed = Remove(value);
        Add(value);
        return removed;
    }
}
