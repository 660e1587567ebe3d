using Kiln.Diagnostics;

namespace Kiln.Injection;

/// <summary>
/// An ordered list of services for one lifecycle pass (initialise, tick, dispose, or the game's
/// own passes). Each object appears once; a call that throws is logged and the pass goes on;
/// an object may leave (or others join) during a pass: leavers are skipped at once, joiners
/// take part from the next pass. No allocation per pass.
/// </summary>
public sealed class LifecycleList<T> where T : class
{
    private readonly List<T?> _items = [];
    private int _passDepth;
    private bool _hasHoles;

    public LifecycleList() { }

    public LifecycleList(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    /// <summary>Members in order (a copy).</summary>
    public List<T> Items
    {
        get
        {
            var copy = new List<T>(_items.Count);
            foreach (var item in _items) if (item != null) copy.Add(item);
            return copy;
        }
    }

    public int Count
    {
        get
        {
            var count = 0;
            foreach (var item in _items) if (item != null) count++;
            return count;
        }
    }

    /// <summary>Appends <paramref name="item"/> unless it is already a member.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IndexOf(item) >= 0) return false;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0) return false;
        if (_passDepth > 0)
        {
            _items[index] = null;
            _hasHoles = true;
        }
        else _items.RemoveAt(index);
        return true;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Calls <paramref name="call"/> on every member in order. Pass a static lambda to keep it allocation-free.</summary>
    public void Run(Action<T> call, string stage) => Run(call, static (item, c) => c(item), stage);

    /// <summary>As <see cref="Run(Action{T},string)"/>, with an argument for every call (a profile, a frame time).</summary>
    public void Run<TArg>(TArg argument, Action<T, TArg> call, string stage)
    {
        _passDepth++;
        try
        {
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var item = _items[i];
                if (item is null) continue;
                try { call(item, argument); }
                catch (Exception e) { Log.Exception(e, $"{stage} of {item.GetType().Name}"); }
            }
        }
        finally { EndPass(); }
    }

    /// <summary>
    /// The members of <paramref name="items"/> sorted by the configured order of their concrete type
    /// (0 for types <paramref name="orders"/> does not name); equal orders keep their given order.
    /// When several pairs name one type, the first counts.
    /// </summary>
    public static LifecycleList<T> Ordered(IEnumerable<T> items, IEnumerable<TypeOrder> orders)
    {
        var orderOf = new Dictionary<Type, int>();
        foreach (var pair in orders) orderOf.TryAdd(pair.Type, pair.Order);
        var keyed = new List<(int Order, int Position, T Item)>();
        foreach (var item in items)
            keyed.Add((orderOf.TryGetValue(item.GetType(), out var order) ? order : 0, keyed.Count, item));
        keyed.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Position.CompareTo(b.Position));
        var list = new LifecycleList<T>();
        foreach (var entry in keyed) list.Add(entry.Item);
        return list;
    }

    private int IndexOf(T item)
    {
        for (var i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    private void EndPass()
    {
        _passDepth--;
        if (_passDepth == 0 && _hasHoles)
        {
            _items.RemoveAll(static item => item is null);
            _hasHoles = false;
        }
    }
}
