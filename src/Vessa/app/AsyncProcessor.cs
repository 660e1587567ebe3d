using System.Collections;
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Time;

namespace Vessa.App;

/// <summary>
/// The main-thread hand-off: any thread appends an action, and the next frame runs it on the main
/// thread. Also schedules delayed and next-frame calls (cancellable by the same callback) and hosts
/// the frame-stepped tasks of services that are not scene components themselves.
/// </summary>
public sealed class AsyncProcessor : Behaviour
{
    // Also the lock of the hand-off; re-entrant, so the main thread may hand over during a pass.
    private readonly List<Action> _mainThreadActions = new();

    // Keyed by delegate equality: the same method on the same object is the same key. Main thread only.
    private readonly Dictionary<Action, Routine> _tasks = new();

    /// <summary>Hands an action to the main thread; safe from any thread. A null action is ignored.</summary>
    public void MoveToMainThread(Action? action)
    {
        if (action == null) return;
        lock (_mainThreadActions)
        {
            _mainThreadActions.Add(action);
        }
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> of scaled game time.</summary>
    public void Delay(TimeSpan delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MoveToMainThread(() => Track(action, StartRoutine(DelayedTask(delay, action))));
    }

    /// <summary>Calls <paramref name="action"/> once on the next frame.</summary>
    public void DelayToNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MoveToMainThread(() => Track(action, StartRoutine(NextFrameTask(action))));
    }

    /// <summary>Stops the pending delayed or next-frame call of an equal callback, if there is one.</summary>
    public void CancelCallback(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MoveToMainThread(() =>
        {
            if (_tasks.Remove(action, out var task)) StopRoutine(task);
        });
    }

    internal int PendingCallbackCount => _tasks.Count;

    protected override void OnUpdate() => RunHandedOverActions();

    internal void RunHandedOverActions()
    {
        lock (_mainThreadActions)
        {
            try
            {
                // The count is read again on every step: an action may hand over another one.
                for (var i = 0; i < _mainThreadActions.Count; i++)
                {
                    try
                    {
                        _mainThreadActions[i]();
                    }
                    catch (Exception e)
                    {
                        // One failing action must not stop or repeat the others: each runs exactly once.
                        Log.Exception(e, "AsyncProcessor main-thread action");
                    }
                }
            }
            finally
            {
                _mainThreadActions.Clear();
            }
        }
    }

    private void Track(Action action, Routine task)
    {
        if (task.IsRunning) _tasks[action] = task;
    }

    private void RemoveEntry(Action action) => _tasks.Remove(action);

    private IEnumerator DelayedTask(TimeSpan delay, Action action)
    {
        var time = Engine!.Time;
        var startFrame = time.FrameCount;
        var end = time.Time + Math.Max(0, delay.TotalSeconds);
        // Never in the frame the task starts (routines started during updates step in that same
        // frame), even for a zero or negative delay.
        do
        {
            yield return null;
        }
        while (time.FrameCount == startFrame || time.Time < end);
        Invoke(action);
    }

    private IEnumerator NextFrameTask(Action action)
    {
        var time = Engine!.Time;
        var startFrame = time.FrameCount;
        do
        {
            yield return null;
        }
        while (time.FrameCount == startFrame);
        Invoke(action);
    }

    private void Invoke(Action action)
    {
        try
        {
            action();
        }
        finally
        {
            RemoveEntry(action);
        }
    }
}
