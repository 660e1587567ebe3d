using Kiln.Scenes;


namespace qmx.core.pools;

/// <summary>A handle on one copy made from a pooled resource, with cached component and child look-ups.</summary>
public class PooledKilnObject
{
    private Dictionary<string, Node?>? _children;

    protected readonly List<Component> KilnComponents = new();

    /// <summary>The copy, or null when the resource could not be loaded.</summary>
    public KilnObject? Object { get; internal set; }

    public string Path { get; internal set; } = string.Empty;

    public bool Ready { get; internal set; }

    /// <summary>True while parked in a pool, idle.</summary>
    public bool InPool { get; internal set; }

    protected Dictionary<string, Node?> Children => _children ??= new Dictionary<string, Node?>(StringComparer.Ordinal);

    public T? GetComponent<T>() where T : class => Lookup<T>(inChildren: false);

    /// <summary>Like <see cref="GetComponent{T}"/> but searching the node and its descendants; both share one cache.</summary>
    public T? GetComponentInChildren<T>() where T : class => Lookup<T>(inChildren: true);

    private T? Lookup<T>(bool inChildren) where T : class
    {
        foreach (var component in KilnComponents)
        {
            if (component is T match && component.IsAlive()) return match;
        }
        if (!Ready || Object is not Node node) return null;
        var found = inChildren ? node.GetComponentInChildren<T>(includeInactive: true) : node.GetComponent<T>();
        if (found is Component asComponent) KilnComponents.Add(asComponent);
        return found;
    }

    /// <summary>The descendant at a relative path ("Panel/Title"); a miss is remembered until the next call finds it dead.</summary>
    public Node? GetChild(string path)
    {
        if (_children != null && _children.TryGetValue(path, out var cached) && cached.IsAlive()) return cached;
        if (Object is not Node node) return null;
        var child = node.Find(path);
        Children[path] = child;
        return child;
    }

    /// <summary>Direct children whose name starts with <paramref name="path"/>, ignoring case.</summary>
    public bool GetChildren(string path, List<Node> buffer)
    {
        if (Object is not Node node) return false;
        var added = false;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.IsAlive() && child.Name.StartsWith(path, StringComparison.OrdinalIgnoreCase))
            {
                buffer.Add(child);
                added = true;
            }
        }
        return added;
    }
}
