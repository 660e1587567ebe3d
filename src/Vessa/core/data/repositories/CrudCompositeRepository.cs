/*
 * Stores rows in a list and maps each ID to its row's position there, so a lookup by ID needs no
 * scan. Add, Remove and Clear keep the list and the map in step, which holds only while a stored
 * row's ID is left unchanged.
 */
namespace qmx.core.repositories;

/// <summary>Rows found by ID only; removal moves the last row into the hole. Main thread only.</summary>
public class CrudCompositeRepository<T> : ICrudRepository<T>
    where T : class, IHaveID
{
    protected readonly List<T> entries = new();
    protected readonly Dictionary<int, int> keys = new();

    public CrudCompositeRepository()
    {
    }

    public virtual bool Add(T entry)
    {
        if (entry is null) return false;
        // Zero or below asks for an ID, which is written into the caller's row; a positive ID
        // already stored is refused.
        if (entry.ID <= 0) entry.ID = GetNextID();
        else if (keys.ContainsKey(entry.ID)) return false;
        entries.Add(entry);
        keys[entry.ID] = entries.Count - 1;
        return true;
    }

    public virtual bool Remove(T entry) => entry is not null && Remove(entry.ID);

    public virtual bool Remove(int ID)
    {
        if (!keys.TryGetValue(ID, out var position)) return false;
        var last = entries.Count - 1;
        if (last > 0)
        {
            var moved = entries[last];
            keys.Remove(moved.ID);
            keys[moved.ID] = position;
            entries[position] = moved;
            entries.RemoveAt(last);
        }
        else entries.RemoveAt(0);
        // Comes after the move because removing the last of several rows first maps its ID again;
        // here that entry goes. For a single row this is the only map change.
        keys.Remove(ID);
        return true;
    }

    public virtual void Clear()
    {
        keys.Clear();
        entries.Clear();
    }

    public virtual T this[int index]
    {
        get
        {
            RepositoryGuard.CheckIndex(index, entries.Count);
            return entries[index];
        }
    }

    public virtual T GetByID(int ID) => keys.TryGetValue(ID, out var position) ? entries[position] : null!;

    public virtual bool Exists(int ID) => keys.ContainsKey(ID);

    public virtual int Count() => entries.Count;

    public virtual IEnumerable<T> Items() => RepositoryGuard.WalkByPosition(entries);

    protected int GetNextID() => RepositoryGuard.NextId(entries);
}
