namespace Kiln.Scenes;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame, but a
/// destroyed object reports not alive at once, so code holding a stale reference can tell.
/// Equality is reference equality: test <c>IsAlive()</c> rather than comparing with null.
/// </summary>
public abstract class KilnObject
{
    private static int _nextId;

    protected KilnObject() => InstanceId = Interlocked.Increment(ref _nextId);

    /// <summary>A process-unique id, useful as a stable sort key and in logs.</summary>
    public int InstanceId { get; private set; }

    public virtual string Name { get; set; } = string.Empty;

    internal bool DestroyRequested { get; set; }

    /// <summary>Destroys at the end of the current frame (a node with its whole subtree).</summary>
    public static void Destroy(KilnObject? target)
    {
        if (target is null || target.DestroyRequested) return;
        target.DestroyRequested = true;
        target.OnDestroyRequested();
    }

    internal abstract void OnDestroyRequested();

    /// <summary>A fresh id for a copy made by memberwise cloning.</summary>
    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Alive-checks that accept null.</summary>
public static class KilnObjectExtensions
{
    /// <summary>
    /// True when the reference is set and the object has not been destroyed (false at once after
    /// <see cref="KilnObject.Destroy"/>, even before the end of the frame).
    /// </summary>
    public static bool IsAlive(this KilnObject? target) => target is not null && !target.DestroyRequested;
}
