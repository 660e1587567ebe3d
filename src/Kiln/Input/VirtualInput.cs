using System.Numerics;
using System.Text;
using Kiln.Time;

namespace Kiln.Input;

/// <summary>
/// Input made by code: tests, input scripts and automation press, move and release one pointer
/// (finger 0), turn the wheel, type text and press keys. Calls are queued and applied at the next
/// <see cref="Update"/>: moves merge, and at most one press or release is applied per frame, so a
/// press and a release queued together still reach the event system as two frames.
/// </summary>
public sealed class VirtualInput : IInputSource
{
    private readonly Queue<PointerOp> _pointerOps = new();
    private readonly StringBuilder _pendingText = new();
    private readonly List<Key> _pendingDown = [];
    private readonly List<Key> _pendingUp = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private Vector2 _pendingScroll;
    private Vector2 _position;
    private Vector2 _lastPosition;
    private bool _pressed;
    private TouchPhase _phase = TouchPhase.Ended;
    private bool _reportTouch;
    private float _sincePhase;
    private string _text = string.Empty;

    /// <summary>Hover is reported while no button is held (as a mouse would); off for touch-like input.</summary>
    public bool Hover { get; set; }

    public int TouchCount => _reportTouch ? 1 : 0;

    public Vector2 ScrollDelta { get; private set; }

    public string TextInput => _text;

    public string ClipboardText { get; set; } = string.Empty;

    /// <summary>True while the pointer is held (as of the last update).</summary>
    public bool IsPressed => _pressed;

    /// <summary>The pointer's position in screen pixels (as of the last update).</summary>
    public Vector2 Position => _position;

    /// <summary>No press, release or move is waiting for an update.</summary>
    public bool IsIdle => _pointerOps.Count == 0;

    public void Press(Vector2 screenPoint) => _pointerOps.Enqueue(new PointerOp(PointerOpKind.Press, screenPoint));

    public void MoveTo(Vector2 screenPoint) => _pointerOps.Enqueue(new PointerOp(PointerOpKind.Move, screenPoint));

    /// <summary>Lifts the pointer where it is.</summary>
    public void Release() => _pointerOps.Enqueue(new PointerOp(PointerOpKind.Release, null));

    public void ReleaseAt(Vector2 screenPoint) => _pointerOps.Enqueue(new PointerOp(PointerOpKind.Release, screenPoint));

    /// <summary>Turns the wheel by <paramref name="notches"/> (y positive scrolls up).</summary>
    public void Scroll(Vector2 notches) => _pendingScroll += notches;

    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _pendingText.Append(text);
    }

    /// <summary>Presses and releases a key: down in the next frame, up in the one after.</summary>
    public void PressKey(Key key)
    {
        _pendingDown.Add(key);
        _pendingUp.Add(key);
    }

    /// <summary>Holds a key (a modifier, say) until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => _pendingDown.Add(key);

    public void ReleaseKey(Key key) => _pendingUp.Add(key);

    public void Update(EngineTime time)
    {
        var dt = time.UnscaledDeltaTime;
        _lastPosition = _position;
        var began = false;
        var ended = false;
        while (_pointerOps.Count > 0)
        {
            var op = _pointerOps.Peek();
            if (op.Kind == PointerOpKind.Move)
            {
                _position = op.Point!.Value;
                _pointerOps.Dequeue();
                continue;
            }
            if (began || ended) break; // one press or release per frame
            _pointerOps.Dequeue();
            if (op.Point is { } p) _position = p;
            if (op.Kind == PointerOpKind.Press && !_pressed)
            {
                _pressed = true;
                began = true;
                // A press starts where it lands: later moves this frame wait for the next.
                break;
            }
            if (op.Kind == PointerOpKind.Release && _pressed)
            {
                _pressed = false;
                ended = true;
            }
        }

        var phase = began ? TouchPhase.Began
            : ended ? TouchPhase.Ended
            : _pressed ? (_position != _lastPosition ? TouchPhase.Moved : TouchPhase.Stationary)
            : TouchPhase.Ended;
        _sincePhase = phase == _phase && phase == TouchPhase.Stationary ? _sincePhase + dt : dt;
        _phase = phase;
        _reportTouch = _pressed || ended;

        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _text = _pendingText.ToString();
        _pendingText.Clear();

        _down.Clear();
        _up.Clear();
        // Keys released last frame go up now; keys pressed now go down and stay held until released.
        foreach (var key in _pendingDown)
        {
            _held.Add(key);
            _down.Add(key);
        }
        _pendingDown.Clear();
        for (var i = _pendingUp.Count - 1; i >= 0; i--)
        {
            var key = _pendingUp[i];
            if (_down.Contains(key)) continue; // goes up in the frame after its down
            if (_held.Remove(key)) _up.Add(key);
            _pendingUp.RemoveAt(i);
        }
    }

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_reportTouch) throw new ArgumentOutOfRangeException(nameof(index));
        return new Touch(0, _position, _phase, _sincePhase);
    }

    public bool TryGetHoverPosition(out Vector2 screenPoint)
    {
        screenPoint = _position;
        return Hover;
    }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    private enum PointerOpKind { Press, Move, Release }

    private readonly record struct PointerOp(PointerOpKind Kind, Vector2? Point);
}
