using System.Numerics;
using Kiln.UI;
using Kiln.App;
using Kiln.Runtime;

namespace Kiln.Input;

/// <summary>
/// Plays an input script into a <see cref="VirtualInput"/>: each command's steps are fed in the
/// platform-events step of their frame, before the input step reads them. Gestures spread over
/// frames: a click presses in its frame and releases in the next; a drag presses, moves an equal
/// part of the way each frame and releases in the frame after the last move.
/// <para>
/// Node steps, waits and screenshots go through <see cref="IInputScriptTargets"/>. A node step or a
/// wait holds the script's frame count while it runs (the engine's frames go on), so the steps
/// after it keep their distance from its end. A step that cannot be done (a node not shown, a wait
/// that runs out, a screenshot that cannot be taken) stops the script: <see cref="Failure"/> names
/// its line and <see cref="Failed"/> is raised once.
/// </para>
/// </summary>
public sealed class InputScriptPlayer : IDisposable
{
    private readonly Engine _engine;
    private readonly VirtualInput _input;
    private readonly Screen _screen;
    private readonly List<Step> _steps = [];
    private readonly IDisposable _hook;
    private readonly IInputScriptTargets _targets;
    private int _next;
    // Engine frames the script's count stood still for (node steps and waits).
    private int _held;
    private Func<bool>? _pending;
    private int _pendingLine;

    public InputScriptPlayer(Engine engine, InputScript script, VirtualInput input, Screen screen, IInputScriptTargets? targets = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _targets = targets ?? new InputScriptTargets(engine);
        foreach (var command in script.Commands) Expand(command);
        _steps.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));
        _hook = engine.AddHook(FramePhase.PlatformEvents, OnFrame);
    }

    /// <summary>Every step has been fed and the last node step or wait is done.</summary>
    public bool Finished => _next >= _steps.Count && _pending == null && _following.Count == 0;

    /// <summary>The script frame of the last step.</summary>
    public int LastFrame { get; private set; }

    /// <summary>The script's frame now: the engine's, less the frames node steps and waits held it.</summary>
    public int ScriptFrame => _engine.Time.FrameCount - _held;

    /// <summary>Why the script stopped ("line 12: ..."); null while it runs or after it ended well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised once, in the frame a step failed, with <see cref="Failure"/>.</summary>
    public event Action<string>? Failed;

    public void Dispose() => _hook.Dispose();

    private void Expand(InputScriptCommand c)
    {
        var end = c.Verb switch
        {
            InputScriptVerb.Click when !c.OnNode => c.Frame + 1,
            InputScriptVerb.Drag when !c.OnNode => c.Frame + c.Frames + 1,
            InputScriptVerb.Background => c.Frame + c.Frames,
            _ => c.Frame,
        };
        LastFrame = Math.Max(LastFrame, end);
        if (c.OnNode)
        {
            AddBlocking(c, () => StartGesture(c));
            return;
        }
        switch (c.Verb)
        {
            case InputScriptVerb.Wait:
                AddBlocking(c, () => StartWait(c));
                break;
            case InputScriptVerb.Screenshot:
                AddBlocking(c, () => _targets.TryScreenshot(c.Text, out var error) ? Done : Fail(c, error));
                break;
            case InputScriptVerb.Click:
                Add(c.Frame, input =>
                {
                    input.Press(ToScreen(c.Point));
                    Follow(1, i => i.Release());
                });
                break;
            case InputScriptVerb.Press:
                Add(c.Frame, input => input.Press(ToScreen(c.Point)));
                break;
            case InputScriptVerb.Move:
                Add(c.Frame, input => input.MoveTo(ToScreen(c.Point)));
                break;
            case InputScriptVerb.Release:
                Add(c.Frame, input => input.Release());
                break;
            case InputScriptVerb.Drag:
                Add(c.Frame, input =>
                {
                    input.Press(ToScreen(c.Point));
                    for (var i = 1; i <= c.Frames; i++)
                    {
                        var at = c.Point + c.Delta * (i / (float)c.Frames);
                        Follow(i, next => next.MoveTo(ToScreen(at)));
                    }
                    Follow(c.Frames + 1, next => next.Release());
                });
                break;
            case InputScriptVerb.Scroll:
                Add(c.Frame, input =>
                {
                    input.MoveTo(ToScreen(c.Point));
                    input.Scroll(c.Delta);
                });
                break;
            case InputScriptVerb.Type:
                Add(c.Frame, input => input.Type(c.Text));
                break;
            case InputScriptVerb.Key:
                Add(c.Frame, input => input.PressKey(c.Key));
                break;
            case InputScriptVerb.Quit:
                // As a closed window: the app is asked first (the game saves there), then it ends.
                Add(c.Frame, _ => _engine.Application.PostQuitRequest());
                break;
            case InputScriptVerb.Background:
                // As a minimised window on the desktop and a phone app sent away: focus goes, then the pause; back in reverse.
                Add(c.Frame, _ =>
                {
                    _engine.Application.PostFocus(false);
                    _engine.Application.PostPause(true);
                    Follow(c.Frames, _ =>
                    {
                        _engine.Application.PostPause(false);
                        _engine.Application.PostFocus(true);
                    });
                });
                break;
        }
    }

    private void Add(int frame, Action<VirtualInput> apply) => _steps.Add(new Step(frame, _steps.Count, 0, input =>
    {
        apply(input);
        return null;
    }));

    // The later frames of a gesture already begun (a click's release, a drag's moves and release, the way back
    // from the background), due in engine frames: a wait or node step that starts meanwhile does not hold them,
    // so a finger is never left down for as long as the wait lasts.
    private readonly List<(int Due, Action<VirtualInput> Apply)> _following = [];

    private void Follow(int frames, Action<VirtualInput> apply) => _following.Add((_engine.Time.FrameCount + frames, apply));

    private void RunFollowing()
    {
        var now = _engine.Time.FrameCount;
        for (var i = 0; i < _following.Count;)
        {
            if (_following[i].Due > now)
            {
                i++;
                continue;
            }
            var apply = _following[i].Apply;
            _following.RemoveAt(i);
            apply(_input);
        }
    }

    private void AddBlocking(InputScriptCommand c, Func<Func<bool>?> start) => _steps.Add(new Step(c.Frame, _steps.Count, c.Line, _ => start()));

    private static readonly Func<bool> Done = static () => true;

    private Func<bool>? StartGesture(InputScriptCommand c)
    {
        if (!_targets.TryFindNode(c.Target, out var node)) return Fail(c, $"no node at {c.Target}");
        if (!node.ActiveInHierarchy) return Fail(c, $"the node at {c.Target} is not shown");
        return _targets.TryStartGesture(c, node, out var done, out var error) ? done : Fail(c, error);
    }

    private Func<bool>? StartWait(InputScriptCommand c)
    {
        var waited = 0;
        return () =>
        {
            if (_targets.IsMet(c)) return true;
            if (++waited <= c.Frames) return false;
            Fail(c, $"waited {c.Frames} frames for {c.Condition.ToString().ToLowerInvariant()} {c.Text}");
            return true;
        };
    }

    private Func<bool>? Fail(InputScriptCommand c, string error)
    {
        if (Failure != null) return null;
        Failure = $"line {c.Line}: {error}";
        Failed?.Invoke(Failure);
        return null;
    }

    private Vector2 ToScreen(Vector2 window) => UiGeometry.WindowToScreen(window, _screen);

    private void OnFrame()
    {
        if (Failure != null) return;
        RunFollowing();
        if (_pending != null)
        {
            if (!IsDone(_pending))
            {
                _held++;
                return;
            }
            _pending = null;
            if (Failure != null) return;
        }
        while (_next < _steps.Count && _steps[_next].Frame <= ScriptFrame)
        {
            var step = _steps[_next++];
            _pendingLine = step.Line;
            var pending = step.Apply(_input);
            if (Failure != null) return;
            if (pending == null) continue;
            var done = IsDone(pending);
            if (Failure != null) return;
            if (done) continue;
            _pending = pending;
            return;
        }
    }

    private bool IsDone(Func<bool> pending)
    {
        try { return pending(); }
        catch (Exception e)
        {
            // A condition or gesture that throws ends the script rather than the frame loop.
            Failure ??= $"line {_pendingLine}: {e.Message}";
            Failed?.Invoke(Failure);
            return true;
        }
    }

    private readonly record struct Step(int Frame, int Order, int Line, Func<VirtualInput, Func<bool>?> Apply);
}
