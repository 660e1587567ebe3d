using System.Collections;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Time;

/// <summary>
/// A frame-stepped routine owned by a behaviour: the handle to stop it, and what another routine
/// can yield to wait for it. Nested enumerators run as part of the same routine.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal static readonly Routine Finished = new();

    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    private Routine() => IsRunning = false;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        IsRunning = true;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; private set; }

    /// <summary>Frame of the last step; a routine steps at most once a frame.</summary>
    internal int LastStepFrame { get; private set; } = -1;

    bool IRoutineWait.IsDone(EngineTime time) => !IsRunning;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _waitingOn = null;
        Owner?.ForgetRoutine(this);
    }

    /// <summary>Runs the routine until it yields something not yet done, or ends.</summary>
    internal void Step(EngineTime time)
    {
        if (!IsRunning || LastStepFrame == time.FrameCount) return;
        LastStepFrame = time.FrameCount;
        if (Owner != null && Owner.DestroyRequested)
        {
            Stop(); // its owner is gone, even if the destroy is carried out only at the end of the frame
            return;
        }
        if (_waitingOn is IRoutineWait wait && !IsDone(wait, time)) return;
        if (!IsRunning) return;
        _waitingOn = null;

        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner?.GetType().Name}");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return; // one frame
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IRoutineWait next:
                    if (IsDone(next, time)) continue;
                    if (IsRunning) _waitingOn = next;
                    return;
                default:
                    return; // anything else waits one frame
            }
        }
        if (_stack.Count == 0) Stop();
    }

    /// <summary>Asks a wait whether it is done; one that throws (a condition on something gone) ends the routine.</summary>
    private bool IsDone(IRoutineWait wait, EngineTime time)
    {
        try { return wait.IsDone(time); }
        catch (Exception e)
        {
            Log.Exception(e, $"wait of a routine of {Owner?.GetType().Name}");
            Stop();
            return false;
        }
    }
}

/// <summary>Steps every running routine once a frame, in the order they were started.</summary>
internal sealed class RoutineScheduler(EngineTime time)
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _started = [];
    private bool _stepping;

    public int Count => _running.Count + _started.Count;

    public void Start(Routine routine)
    {
        // The first step runs at once, as the caller expects code before the first yield to have run;
        // the routine then resumes on the next frame even when started before this frame's routine step.
        routine.Step(time);
        if (!routine.IsRunning) return;
        if (_stepping) _started.Add(routine);
        else _running.Add(routine);
    }

    public void StepAll()
    {
        _stepping = true;
        try
        {
            for (var i = 0; i < _running.Count; i++) _running[i].Step(time);
        }
        finally
        {
            _stepping = false;
        }
        _running.RemoveAll(static r => !r.IsRunning);
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }
}
