using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Time;

namespace Kiln.Scenes;

/// <summary>
/// The nodes of one running world and the schedule of their components: which behaviours get
/// which per-frame calls, which still wait for their start step, and what is to be destroyed at
/// the end of the frame. Owned by an <see cref="Kiln.Runtime.Engine"/>; used on the main thread only.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = [];
    private readonly BehaviourList _update = new(0);
    private readonly BehaviourList _lateUpdate = new(1);
    private readonly BehaviourList _fixedUpdate = new(2);
    private readonly BehaviourList _applicationEvents = new(3);
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<KilnObject> _destroyQueue = [];
    private readonly List<Node> _walk = [];
    private readonly List<Component> _componentWalk = [];

    internal Scene(Engine engine)
    {
        Engine = engine;
        Routines = new RoutineScheduler(engine.Time);
    }

    public Engine Engine { get; }

    public IReadOnlyList<Node> Roots => _roots;

    internal List<Node> RootList => _roots;

    internal RoutineScheduler Routines { get; }

    /// <summary>Bumped whenever nodes are added, removed or reordered; draw order caches compare it.</summary>
    public int OrderVersion { get; private set; }

    /// <summary>Adds a detached node (with its subtree) as a root; if it is active its components start at once.</summary>
    public Node Add(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Scene == this && node.Parent == null) return node;
        node.AttachToScene(this);
        return node;
    }

    /// <summary>The first node with the name, searched from every root depth first (inactive ones included).</summary>
    public Node? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.IsAlive()) continue;
            if (root.Name == name) return root;
            var found = root.FindInDescendants(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys every root not marked <see cref="Node.KeepAcrossScenes"/>, at once.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossScenes) KilnObject.Destroy(root);
        }
        RunDestroys();
    }

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    internal void AddRootInternal(Node node)
    {
        _roots.Add(node);
        OrderVersion++;
    }

    internal void RemoveRootInternal(Node node)
    {
        _roots.Remove(node);
        OrderVersion++;
    }

    internal void MarkOrderChanged() => OrderVersion++;

    internal void QueueDestroy(KilnObject target) => _destroyQueue.Add(target);

    /// <summary>Brings every component of the subtree in line with the nodes' active state.</summary>
    internal void RefreshSubtree(Node start)
    {
        var nodes = _walk.Count == 0 ? _walk : new List<Node>();
        CollectPreOrder(start, nodes);
        try
        {
            foreach (var node in nodes)
            {
                var components = _componentWalk.Count == 0 ? _componentWalk : new List<Component>();
                components.AddRange(node.Components);
                try
                {
                    foreach (var component in components)
                    {
                        if (component.Node != node) continue;
                        if (node.ActiveInHierarchy && !component.DestroyRequested) EnsureCreated(component);
                        if (component is Behaviour behaviour) RefreshBehaviour(behaviour);
                    }
                }
                finally { components.Clear(); }
            }
        }
        finally { nodes.Clear(); }
    }

    internal void ActivateComponent(Component component)
    {
        EnsureCreated(component);
        if (component is Behaviour behaviour) RefreshBehaviour(behaviour);
    }

    /// <summary>Runs the enable or disable step when the behaviour's effective state has changed.</summary>
    internal void RefreshBehaviour(Behaviour behaviour)
    {
        var node = behaviour.Node;
        var shouldRun = behaviour.Enabled && !behaviour.DestroyRequested && node.ActiveInHierarchy && node.Scene == this;
        if (shouldRun == behaviour.EnableCalled) return;
        if (shouldRun)
        {
            EnsureCreated(behaviour);
            if (!node.ActiveInHierarchy || behaviour.EnableCalled) return; // the creation step changed things
            behaviour.EnableCalled = true;
            var traits = behaviour.Traits;
            if (traits.Update) _update.Add(behaviour);
            if (traits.LateUpdate) _lateUpdate.Add(behaviour);
            if (traits.FixedUpdate) _fixedUpdate.Add(behaviour);
            if (traits.ApplicationEvents) _applicationEvents.Add(behaviour);
            if (!behaviour.Started && !behaviour.StartQueued)
            {
                behaviour.StartQueued = true;
                _pendingStart.Add(behaviour);
            }
            Invoke(behaviour, static b => ((Behaviour)b).OnEnable());
        }
        else
        {
            behaviour.EnableCalled = false;
            _update.Remove(behaviour);
            _lateUpdate.Remove(behaviour);
            _fixedUpdate.Remove(behaviour);
            _applicationEvents.Remove(behaviour);
            behaviour.StopAllRoutines();
            Invoke(behaviour, static b => ((Behaviour)b).OnDisable());
        }
    }

    private void EnsureCreated(Component component)
    {
        if (component.Created) return;
        component.Created = true;
        Invoke(component, static c => c.OnCreate());
    }

    /// <summary>Runs one engine callback; an exception is logged with its stack trace and the frame goes on.</summary>
    internal void Invoke<T>(T target, Action<T> call) where T : Component
    {
        try { call(target); }
        catch (Exception e) { Log.Exception(e, $"{target.GetType().Name} on '{SafeName(target)}'"); }
    }

    private static string SafeName(Component component) => component.NodeOrNull?.GetPath() ?? "?";

    internal void RunStarts()
    {
        // Index loop: a start step may enable more behaviours, which start in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var behaviour = _pendingStart[i];
            if (!behaviour.EnableCalled || behaviour.DestroyRequested)
            {
                if (behaviour.DestroyRequested) behaviour.StartQueued = false;
                continue;
            }
            behaviour.Started = true;
            behaviour.StartQueued = false;
            Invoke(behaviour, static b => ((Behaviour)b).OnStart());
        }
        // Keep those that were disabled before their start: they start when enabled again.
        _pendingStart.RemoveAll(static b => !b.StartQueued);
    }

    internal void RunFixedUpdates() => _fixedUpdate.ForEach(this, static b => b.OnFixedUpdate());

    internal void RunUpdates() => _update.ForEach(this, static b => b.OnUpdate());

    internal void RunLateUpdates() => _lateUpdate.ForEach(this, static b => b.OnLateUpdate());

    internal void DispatchFocus(bool hasFocus)
    {
        _focusArgument = hasFocus;
        _applicationEvents.ForEach(this, _focusCall ??= b => b.OnApplicationFocus(_focusArgument));
    }

    internal void DispatchPause(bool paused)
    {
        _pauseArgument = paused;
        _applicationEvents.ForEach(this, _pauseCall ??= b => b.OnApplicationPause(_pauseArgument));
    }

    internal void DispatchLowMemory() => _applicationEvents.ForEach(this, static b => b.OnLowMemory());

    private bool _focusArgument;
    private bool _pauseArgument;
    private Action<Behaviour>? _focusCall;
    private Action<Behaviour>? _pauseCall;

    /// <summary>Carries out the destroys requested this frame (and those their destroy steps request).</summary>
    internal void RunDestroys()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node node when node.Scene == this:
                    node.DestroyNow();
                    break;
                case Component component when component.Node.Scene == this:
                    component.Node.DestroyComponentInternal(component, true);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private static void CollectPreOrder(Node node, List<Node> into)
    {
        into.Add(node);
        for (var i = 0; i < node.ChildCount; i++) CollectPreOrder(node.GetChild(i), into);
    }
}
