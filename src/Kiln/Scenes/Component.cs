using Kiln.Runtime;

namespace Kiln.Scenes;

/// <summary>
/// A part attached to a <see cref="Node"/>. Its creation step runs when its node is first active in
/// the hierarchy (after the container has injected it), its destroy step when it or its node is
/// destroyed. Behaviour with per-frame calls derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : KilnObject
{
    private Node? _node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public RectTransform Transform => Node.Transform;

    /// <summary>The node, or null before the component is attached.</summary>
    internal Node? NodeOrNull => _node;

    public override string Name
    {
        get => _node?.Name ?? string.Empty;
        set { if (_node != null) _node.Name = value; }
    }

    /// <summary>The scene's engine, or null while the node is not in a scene.</summary>
    protected Engine? Engine => _node?.Scene?.Engine;

    internal bool Created { get; set; }

    internal bool Injected { get; set; }

    internal void Attach(Node node) => _node = node;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => Node.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Node.GetComponentInParent<T>(includeInactive);

    /// <summary>Creation step: the node is active in the hierarchy for the first time and injection is done.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Destroy step; runs only for components whose creation step ran.</summary>
    protected internal virtual void OnDestroy() { }

    internal override void OnDestroyRequested()
    {
        if (_node == null) return;
        if (_node.Scene != null) _node.Scene.QueueDestroy(this);
        else _node.DestroyComponentInternal(this, true);
    }

    /// <summary>Resets engine bookkeeping on a memberwise copy so the clone starts its own lifecycle.</summary>
    internal virtual void ResetForClone(Node owner)
    {
        _node = owner;
        Created = false;
        Injected = false;
        DestroyRequested = false;
        AssignNewId();
    }
}
