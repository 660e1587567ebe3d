using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Time;

namespace Kiln.Scenes;

/// <summary>
/// A component with an enabled flag and per-frame callbacks. The enable step runs whenever the
/// behaviour becomes enabled while its node is active in the hierarchy, the disable step whenever
/// that stops being so; the start step runs once, before its first update.
/// Only callbacks a type overrides are scheduled, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    internal int[] ListSlots = [-1, -1, -1, -1];
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>Own enabled flag; the behaviour runs when this is set and its node is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var node = NodeOrNull;
            node?.Scene?.RefreshBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => EnableCalled;

    internal BehaviourTraits Traits => BehaviourTraits.Of(GetType());

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnLowMemory() { }

    /// <summary>
    /// Starts a frame-stepped routine owned by this behaviour. It runs at once up to its first
    /// yield; then, each frame, it resumes when what it yielded is done: null waits one frame,
    /// <see cref="Wait"/> gives timed and conditional waits, another routine or enumerator waits for
    /// that to finish. Stopped by its handle, when the behaviour is disabled and when it is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var scene = NodeOrNull?.Scene;
        if (!EnableCalled || scene == null)
        {
            Log.Warning($"{GetType().Name}.StartRoutine :: the behaviour is not active, the routine does not run");
            return Routine.Finished;
        }
        var routine = new Routine(this, body);
        (_routines ??= []).Add(routine);
        scene.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null || _routines.Count == 0) return;
        var running = _routines.ToArray();
        _routines.Clear();
        foreach (var routine in running) routine.Stop();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal override void ResetForClone(Node owner)
    {
        base.ResetForClone(owner);
        ListSlots = [-1, -1, -1, -1]; // the copy must not share the original's slots
        EnableCalled = false;
        Started = false;
        StartQueued = false;
        _routines = null;
    }
}

/// <summary>Which per-frame and application callbacks a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> Cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool ApplicationEvents { get; private init; }

    public static BehaviourTraits Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTraits
    {
        Update = Overrides(t, nameof(Behaviour.OnUpdate)),
        LateUpdate = Overrides(t, nameof(Behaviour.OnLateUpdate)),
        FixedUpdate = Overrides(t, nameof(Behaviour.OnFixedUpdate)),
        ApplicationEvents = Overrides(t, nameof(Behaviour.OnApplicationFocus))
            || Overrides(t, nameof(Behaviour.OnApplicationPause))
            || Overrides(t, nameof(Behaviour.OnLowMemory)),
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
