/*
 * Records the order in which the engine calls a behaviour's lifecycle callbacks, so a test can
 * compare it with one list of strings. Record attaches a Recorder to a node and hands it a journal
 * the caller owns; recorders given the same list interleave their entries in call order. Drain
 * takes the entries so far and empties the list, so a test can assert one phase at a time. Quiet
 * only counts its updates.
 */
using System.Collections;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Tests.Scene;

/// <summary>Writes every lifecycle callback it gets to a shared journal as "name:Step".</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = [];
    public string Tag = "?";
    public Action<Recorder>? OnCreateAction;
    public Action<Recorder>? OnUpdateAction;
    public Action<Recorder>? OnDestroyAction;
    public Action<Recorder>? OnDisableAction;

    /// <summary>Whether the behaviour can reach its engine (to unregister from its systems).</summary>
    public bool ReachesEngine => Engine != null;

    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook sets off is journalled after
    /// it.
    /// </summary>
    protected internal override void OnCreate() { Journal.Add($"{Tag}:Create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnable() => Journal.Add($"{Tag}:Enable");
    protected internal override void OnStart() => Journal.Add($"{Tag}:Start");
    protected internal override void OnUpdate() { Journal.Add($"{Tag}:Update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnLateUpdate() => Journal.Add($"{Tag}:LateUpdate");
    protected internal override void OnDisable() { Journal.Add($"{Tag}:Disable"); OnDisableAction?.Invoke(this); }
    protected internal override void OnDestroy() { Journal.Add($"{Tag}:Destroy"); OnDestroyAction?.Invoke(this); }
    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Tag}:Focus({hasFocus})");
}

internal sealed class Quiet : Behaviour
{
    public int Updates;
    protected internal override void OnUpdate() => Updates++;
}

internal interface IMarker { }

internal sealed class Marked : Component, IMarker
{
    public string Label = "";
}

internal static class RecorderExtensions
{
    public static Recorder Record(this Node node, List<string> journal, string? tag = null) =>
        (Recorder)node.AddComponent(new Recorder { Journal = journal, Tag = tag ?? node.Name });

    public static IEnumerable<string> Drain(this List<string> journal)
    {
        // The copy must come before Clear, because the caller's own list is emptied and stays in
        // use by its recorders.
        var copy = journal.ToArray();
        journal.Clear();
        return copy;
    }
}
