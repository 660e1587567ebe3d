/*
 * Keeps rows in one list, with two maps that lead from an ID and from a key to the row's position
 * in it. Lookups go through a map to the list, so Add, Remove and Clear must change all three
 * together, and a subclass touching the protected fields has to do the same. The key is computed
 * again from the row on removal, so a row's key and ID must stay unchanged while it is stored.
 */
namespace qmx.core.repositories;

/// <summary>
/// Rows found by ID and by a key taken from the row; IDs and keys are distinct, every stored ID is above 0
/// (a row added with 0 or below is given the next free one). Removal moves the last row into the hole.
/// Main thread only.
/// </summary>
public class ComponentRepository<T, TKey> : IComponentRepository<T, TKey>
    where T : class, IHaveID
    where TKey : notnull
{
    protected readonly List<T> entries = new();
    protected readonly Dictionary<int, int> ById = new();
    protected readonly Dictionary<TKey, int> ByKey;

    public ComponentRepository(Func<T, TKey> keyGetter) : this(keyGetter, null) { }

    public ComponentRepository(Func<T, TKey> keyGetter, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(keyGetter);
        KeyGetter = keyGetter;
        ByKey = new Dictionary<TKey, int>(comparer ?? EqualityComparer<TKey>.Default);
    }

    public Func<T, TKey> KeyGetter { get; }

    /// <summary>
    /// Gives null for an unknown key; the overload with an out value reports the miss as false.
    /// </summary>
    public virtual T GetByOwner(TKey key) => ByKey.TryGetValue(key, out var position) ? entries[position] : null!;

    public virtual bool GetByOwner(TKey key, out T value)
    {
        if (ByKey.TryGetValue(key, out var position))
        {
            value = entries[position];
            return true;
        }
        value = null!;
        return false;
    }

    public virtual bool ExistsByOwner(TKey key) => ByKey.ContainsKey(key);

    public virtual bool Add(T entry)
    {
        if (entry is null) return false;
        var key = KeyGetter(entry);
        if (ByKey.ContainsKey(key)) return false;
        // The key is checked first, so a row refused for its key keeps the ID it came with. With
        // IDs 3 and 7 stored, a row arriving with 0 gets 8.
        if (entry.ID <= 0) entry.ID = GetNextID();
        else if (ById.ContainsKey(entry.ID)) return false;
        entries.Add(entry);
        ById[entry.ID] = entries.Count - 1;
        ByKey[key] = entries.Count - 1;
        return true;
    }

    public virtual bool Remove(T entry) => entry is not null && Remove(entry.ID);

    public virtual bool Remove(int ID)
    {
        if (!ById.TryGetValue(ID, out var position)) return false;
        var removed = entries[position];
        var last = entries.Count - 1;
        // Filling the hole avoids shifting the later rows, whose mapped positions would all go
        // stale. Removing A from A, B, C leaves C, B, with C re-pointed from 2 to 0.
        if (last > 0)
        {
            var moved = entries[last];
            var movedKey = KeyGetter(moved);
            ByKey.Remove(movedKey);
            ById.Remove(moved.ID);
            ById[moved.ID] = position;
            ByKey[movedKey] = position;
            entries[position] = moved;
            entries.RemoveAt(last);
        }
        else entries.RemoveAt(0);
        // Must follow the move: when the removed row was itself last, the block above has just
        // mapped it again, and these two calls drop that entry.
        ByKey.Remove(KeyGetter(removed));
        ById.Remove(ID);
        return true;
    }

    public virtual void Clear()
    {
        entries.Clear();
        ById.Clear();
        ByKey.Clear();
    }

    /// <summary>
    /// Takes a position, not an ID; a removal can put another row at the same position.
    /// </summary>
    public virtual T this[int index]
    {
        get
        {
            RepositoryGuard.CheckIndex(index, entries.Count);
            return entries[index];
        }
    }

    public virtual T GetByID(int ID) => ById.TryGetValue(ID, out var position) ? entries[position] : null!;

    public virtual bool Exists(int ID) => ById.ContainsKey(ID);

    public virtual int Count() => entries.Count;

    public virtual IEnumerable<T> Items() => RepositoryGuard.WalkByPosition(entries);

    /// <summary>One above the largest stored ID (1 for an empty store).</summary>
    protected int GetNextID() => RepositoryGuard.NextId(entries);
}
