using Kiln.Diagnostics;
using Kiln.Runtime;

namespace Kiln.Scenes;

/// <summary>
/// A scene node: a name, ordered children, an own active flag, components and a rect transform.
/// A node built outside a scene is detached: nothing of it runs until it is added to a scene
/// (<see cref="Scene.Add"/>) or parented under a node that is in one.
/// <para>
/// A tree can be written as nested initialisers that mirror it: the items of a node's initialiser
/// are its placement, its components and its child nodes, in order; enumerating a node gives its
/// children. Equality stays by reference.
/// </para>
/// </summary>
public sealed class Node : KilnObject, IEnumerable<Node>, IEquatable<Node>
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
        Transform = new RectTransform(this);
    }

    public RectTransform Transform { get; }

    public Node? Parent { get; private set; }

    /// <summary>The scene the node belongs to, or null while detached.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and in a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Kept when the scene is cleared for a scene change.</summary>
    public bool KeepAcrossScenes { get; set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Node GetChild(int index) => _children[index];

    public Node Root
    {
        get
        {
            var node = this;
            while (node.Parent != null) node = node.Parent;
            return node;
        }
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? Scene?.RootIndexOf(this) ?? 0;
        set
        {
            var list = Parent?._children ?? Scene?.RootList;
            if (list == null) return;
            var current = list.IndexOf(this);
            if (current < 0) return;
            var target = Math.Clamp(value, 0, list.Count - 1);
            if (target == current) return;
            list.RemoveAt(current);
            list.Insert(target, this);
            Scene?.MarkOrderChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Node ancestor)
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (node == ancestor) return true;
        }
        return false;
    }

    /// <summary>
    /// Sets the own active flag. The enable steps of components that become active run before this
    /// returns; so do the disable steps of those that stop being active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateHierarchyState();
    }

    /// <summary>
    /// Moves the node under a new parent (null: a root of its current scene). With
    /// <paramref name="keepWorldPosition"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent && (parent != null || Scene != null)) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");

        System.Numerics.Vector3 position = default, scale = default;
        System.Numerics.Quaternion rotation = default;
        if (keepWorldPosition) Transform.CaptureWorld(out position, out rotation, out scale);

        var previousScene = Scene;
        var targetScene = parent != null ? parent.Scene : Scene;
        if (targetScene == null && previousScene != null && ActiveInHierarchy)
        {
            // Leaving the scene (under a detached parent): the disable steps run while the node is
            // still in it, so they can reach the engine to leave its systems.
            ClearHierarchyFlags(this);
            previousScene.RefreshSubtree(this);
        }
        Detach();
        if (parent != null)
        {
            parent._children.Add(this);
            Parent = parent;
        }
        SetSceneRecursive(targetScene);
        if (parent == null) targetScene?.AddRootInternal(this);
        targetScene?.MarkOrderChanged();

        if (keepWorldPosition) Transform.RestoreWorld(position, rotation, scale);
        else Transform.Invalidate();
        UpdateHierarchyState(previousScene);
        // Moved out of a subtree that is being destroyed: it was destroyed with it, so it still goes.
        if (DestroyRequested) targetScene?.QueueDestroy(this);
    }

    /// <summary>A direct child by name.</summary>
    public Node? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name && child.IsAlive()) return child;
        }
        return null;
    }

    /// <summary>A descendant by a relative path of child names separated by '/' ("Panel/Title").</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node == null) return null;
        }
        return node;
    }

    /// <summary>The first descendant with the name, depth first in child order, inactive ones included.</summary>
    public Node? FindInDescendants(string name)
    {
        foreach (var child in _children)
        {
            if (!child.IsAlive()) continue;
            if (child.Name == name) return child;
            var found = child.FindInDescendants(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The node's path from its root, names separated by '/'.</summary>
    public string GetPath() => Parent == null ? Name : Parent.GetPath() + "/" + Name;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Initialiser item: the child goes last under this node (its local placement kept).</summary>
    public void Add(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this, false);
    }

    /// <summary>Initialiser item: attaches the component.</summary>
    public void Add(Component component) => AddComponent(component);

    /// <summary>Initialiser item: places the node's rectangle in its parent.</summary>
    public void Add(Placement placement) => placement.ApplyTo(Transform);

    public List<Node>.Enumerator GetEnumerator() => _children.GetEnumerator();

    IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => _children.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _children.GetEnumerator();

    public bool Equals(Node? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Attaches a component; on a node active in a scene its creation and enable steps run at once.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (DestroyRequested) throw new InvalidOperationException($"cannot add a component to destroyed node '{Name}'");
        component.Attach(this);
        _components.Add(component);
        InjectOnce(component);
        if (ActiveInHierarchy) Scene!.ActivateComponent(component);
        return component;
    }

    /// <summary>Attaches without injecting or activating: used while copying a detached tree.</summary>
    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.DestroyRequested) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.DestroyRequested) results.Add(match);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>The first match on this node or below, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (child.DestroyRequested) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every match on this node and below, depth first in child order. <paramref name="descend"/>,
    /// when given, is asked for each child before its subtree is searched (false prunes it).
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false, Func<Node, bool>? descend = null) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in _children)
        {
            if (child.DestroyRequested) continue;
            if (descend != null && !descend(child)) continue;
            child.GetComponentsInChildren(results, includeInactive, descend);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>The first match on this node or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (!includeInactive && !node.ActiveInHierarchy) continue;
            var found = node.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (!includeInactive && !node.ActiveInHierarchy) continue;
            node.GetComponents(results);
        }
    }

    internal override void OnDestroyRequested()
    {
        MarkSubtreeDestroyed(this);
        if (Scene != null) Scene.QueueDestroy(this);
        else DestroyDetached();
    }

    private static void MarkSubtreeDestroyed(Node node)
    {
        node.DestroyRequested = true;
        foreach (var component in node._components) component.DestroyRequested = true;
        foreach (var child in node._children) MarkSubtreeDestroyed(child);
    }

    /// <summary>Runs the disable and destroy steps of the subtree and removes it from its parent.</summary>
    internal void DestroyNow()
    {
        // Disable first, the whole subtree, so destroy steps never see a half-enabled tree. Nodes
        // parented under this one since the destroy was asked for go with it.
        MarkSubtreeDestroyed(this);
        SetHierarchyFlags(this);
        Scene?.RefreshSubtree(this);
        DestroySubtree(this);
        Detach();
        SetSceneRecursive(null);
    }

    private void DestroyDetached()
    {
        DestroySubtree(this);
        Detach();
    }

    private static void DestroySubtree(Node node)
    {
        for (var i = node._components.Count - 1; i >= 0; i--) node.DestroyComponentInternal(node._components[i], false);
        // A copy: destroy steps may move nodes out (a list handing its views back to a pool).
        foreach (var child in node._children.ToArray()) DestroySubtree(child);
    }

    internal void DestroyComponentInternal(Component component, bool remove)
    {
        if (component is Behaviour behaviour)
        {
            Scene?.RefreshBehaviour(behaviour);
            behaviour.StopAllRoutines();
        }
        if (component.Created)
        {
            component.Created = false;
            Scene?.Invoke(component, static c => c.OnDestroy());
            if (Scene == null) SafeInvoke(component);
        }
        if (remove) _components.Remove(component);
    }

    private static void SafeInvoke(Component component)
    {
        try { component.OnDestroy(); }
        catch (Exception e) { Log.Exception(e, $"{component.GetType().Name}.OnDestroy"); }
    }

    private void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRootInternal(this);
        }
    }

    internal void AttachToScene(Scene scene)
    {
        Detach();
        SetSceneRecursive(scene);
        scene.AddRootInternal(this);
        Transform.Invalidate();
        UpdateHierarchyState();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        var entering = scene != null && Scene == null;
        Scene = scene;
        if (entering)
        {
            // Every component is injected once, when it first enters a scene, before any creation step.
            foreach (var component in _components) InjectOnce(component);
        }
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    private void InjectOnce(Component component)
    {
        if (component.Injected || Scene == null) return;
        component.Injected = true;
        var injector = Scene.Engine.Injector;
        if (injector == null) return;
        try { injector(component); }
        catch (Exception e) { Log.Exception(e, $"injecting {component.GetType().Name} on '{GetPath()}'"); }
    }

    private void UpdateHierarchyState(Scene? previousScene = null)
    {
        var before = ActiveInHierarchy;
        var now = ComputeActiveInHierarchy();
        if (before == now) return;
        SetHierarchyFlags(this);
        (Scene ?? previousScene)?.RefreshSubtree(this);
    }

    private bool ComputeActiveInHierarchy() =>
        _activeSelf && !DestroyRequested && Scene != null && (Parent == null || Parent.ActiveInHierarchy);

    private static void ClearHierarchyFlags(Node node)
    {
        node.ActiveInHierarchy = false;
        foreach (var child in node._children) ClearHierarchyFlags(child);
    }

    private static void SetHierarchyFlags(Node node)
    {
        node.ActiveInHierarchy = node.ComputeActiveInHierarchy();
        foreach (var child in node._children) SetHierarchyFlags(child);
    }
}
