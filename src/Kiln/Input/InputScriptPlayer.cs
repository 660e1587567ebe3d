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
/// </summary>
public sealed class InputScriptPlayer : IDisposable
{
    private readonly Engine _engine;
    private readonly VirtualInput _input;
    private readonly Screen _screen;
    private readonly List<Step> _steps = [];
    private readonly IDisposable _hook;
    private int _next;

    public InputScriptPlayer(Engine engine, InputScript script, VirtualInput input, Screen screen)
    {
        ArgumentNullException.ThrowIfNull(script);
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        foreach (var command in script.Commands) Expand(command);
        _steps.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));
        _hook = engine.AddHook(FramePhase.PlatformEvents, OnFrame);
    }

    /// <summary>Every step has been fed.</summary>
    public bool Finished => _next >= _steps.Count;

    /// <summary>The frame of the last step.</summary>
    public int LastFrame => _steps.Count == 0 ? 0 : _steps[^1].Frame;

    public void Dispose() => _hook.Dispose();

    private void Expand(InputScriptCommand c)
    {
        switch (c.Verb)
        {
            case InputScriptVerb.Click:
                Add(c.Frame, input => input.Press(ToScreen(c.Point)));
                Add(c.Frame + 1, input => input.Release());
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
                Add(c.Frame, input => input.Press(ToScreen(c.Point)));
                for (var i = 1; i <= c.Frames; i++)
                {
                    var at = c.Point + c.Delta * (i / (float)c.Frames);
                    Add(c.Frame + i, input => input.MoveTo(ToScreen(at)));
                }
                Add(c.Frame + c.Frames + 1, input => input.Release());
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
            case InputScriptVerb.Background:
                // As a minimised window on the desktop and a phone app sent away: focus goes, then the pause; back in reverse.
                Add(c.Frame, _ =>
                {
                    _engine.Application.PostFocus(false);
                    _engine.Application.PostPause(true);
                });
                Add(c.Frame + c.Frames, _ =>
                {
                    _engine.Application.PostPause(false);
                    _engine.Application.PostFocus(true);
                });
                break;
        }
    }

    private void Add(int frame, Action<VirtualInput> apply) => _steps.Add(new Step(frame, _steps.Count, apply));

    private Vector2 ToScreen(Vector2 window) => UiGeometry.WindowToScreen(window, _screen);

    private void OnFrame()
    {
        var frame = _engine.Time.FrameCount;
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            _steps[_next].Apply(_input);
            _next++;
        }
    }

    private readonly record struct Step(int Frame, int Order, Action<VirtualInput> Apply);
}
