using System.Collections;
using System.Collections.Concurrent;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Vessa.Net;

/// <summary>
/// Runs work handed over by other threads (HTTP completions, hub callbacks) on the main thread: each
/// frame it drains its queue, including what is added while it drains.
/// </summary>
public sealed class ServerProcessor : Behaviour
{
    private readonly ConcurrentQueue<Action> _serverCommands = new();

    /// <summary>Queues an action for the next drain; a null action is dropped. Safe from any thread.</summary>
    public void AddToServerCommands(Action? action)
    {
        if (action == null) return;
        AddToServerCommands(OneStep(action));
    }

    /// <summary>Queues a frame-stepped task to be started on this component at the next drain. Safe from any thread.</summary>
    public void AddToServerCommands(IEnumerator? task)
    {
        if (task == null) return;
        _serverCommands.Enqueue(() => StartRoutine(task));
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public int PendingCount => _serverCommands.Count;

    protected override void OnUpdate() => Drain();

    internal void Drain()
    {
        while (_serverCommands.TryDequeue(out var command))
        {
            try { command(); }
            catch (Exception e) { Log.Exception(e, "ServerProcessor command"); }
        }
    }

    private static IEnumerator OneStep(Action action)
    {
        action();
        yield return null;
    }
}
