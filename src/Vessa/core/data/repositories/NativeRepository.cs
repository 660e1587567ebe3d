using System.Collections;
using qmx.core.extensions;
using Kiln.Json;

namespace qmx.core.repositories;

/// <summary>
/// Rows in a list, found by a key taken from each row through a key → position map. Built from a list it
/// indexes that very list (no copy), so the caller and the repository see each other's changes.
/// Removal moves the last row into the hole. A key met twice while indexing is logged and the later row
/// keeps it; both rows stay in the list. Main thread only.
/// </summary>
[Serializable]
public class NativeRepository<T, TKey> : IKeyRepository<T, TKey>, IJsonHooks
    where TKey : notnull
{
    [JsonField] private List<T> _entries;
    private readonly Func<T, TKey> _keyGetter;
    private Dictionary<TKey, int> _byKey;

    public NativeRepository(List<T> rows, Func<T, TKey> keyGetter, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(keyGetter);
        _entries = rows;
        _keyGetter = keyGetter;
        _byKey = new Dictionary<TKey, int>(rows.Count, comparer ?? EqualityComparer<TKey>.Default);
        IndexAll();
    }

    public NativeRepository(List<T> rows, Func<T, TKey> keyGetter) : this(rows, keyGetter, null) { }

    public NativeRepository(Func<T, TKey> keyGetter, IEqualityComparer<TKey>? comparer) : this(new List<T>(), keyGetter, comparer) { }

    public NativeRepository(Func<T, TKey> keyGetter) : this(new List<T>(), keyGetter, null) { }

    public T this[int index]
    {
        get
        {
            RepositoryGuard.CheckIndex(index, _entries.Count);
            return _entries[index];
        }
    }

    public virtual bool GetByKey(TKey key, out T value)
    {
        if (_byKey.TryGetValue(key, out var position)) return _entries.GetByIndex(position, out value);
        value = default!;
        return false;
    }

    public virtual bool Remove(TKey key)
    {
        if (!_byKey.TryGetValue(key, out var position)) return false;
        var last = _entries.Count - 1;
        if ((uint)position <= (uint)last)
        {
            if (last > 0)
            {
                var moved = _entries[last];
                _byKey[_keyGetter(moved)] = position;
                _entries[position] = moved;
                _entries.RemoveAt(last);
            }
            else _entries.RemoveAt(0);
        }
        _byKey.Remove(key);
        return true;
    }

    public virtual int Count => _entries.Count;

    public virtual bool IsReadOnly { get; }

    public virtual void Add(T item)
    {
        var key = _keyGetter(item);
        if (_byKey.ContainsKey(key)) return;
        _entries.Add(item);
        _byKey[key] = _entries.Count - 1;
    }

    public virtual void Clear()
    {
        _entries.Clear();
        _byKey.Clear();
    }

    public virtual bool Contains(T item) => _byKey.ContainsKey(_keyGetter(item));

    public virtual void CopyTo(T[] array, int arrayIndex) => _entries.CopyTo(array, arrayIndex);

    public virtual bool Remove(T item) => Remove(_keyGetter(item));

    public virtual IEnumerator<T> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual void BeforeJsonWrite()
    {
    }

    /// <summary>
    /// The serializer has just replaced the row list: index it the way construction does (later row wins),
    /// so no row is left unreachable.
    /// </summary>
    public virtual void AfterJsonRead()
    {
        _entries ??= new List<T>();
        // A repository the serializer made without a constructor has no key getter to index with.
        if (_keyGetter is null) return;
        _byKey ??= new Dictionary<TKey, int>();
        _byKey.Clear();
        IndexAll();
    }

    private void IndexAll()
    {
        HashSet<TKey>? logged = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            var key = _keyGetter(_entries[i]);
            if (_byKey.ContainsKey(key)) RepositoryGuard.ReportDuplicate(nameof(NativeRepository<T, TKey>), key, "later", _byKey.Comparer, ref logged);
            _byKey[key] = i;
        }
    }
}
