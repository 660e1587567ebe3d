/*
 * Turns raylib's polled mouse and keyboard state into one snapshot that the engine reads through
 * the getters. Update must run once per input step: it works out the touch phase from the previous
 * press state and position, then refreshes the scroll, text and key arrays. The getters for touch,
 * hover, scroll, text and keys only return what the last Update stored, so their answers stay the
 * same until the next one. The clipboard is the exception and goes straight to raylib.
 */
using System.Numerics;
using System.Text;
using Kiln.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kiln.App;
using Kiln.Time;

namespace Kiln.Raylib;

/// <summary>
/// The desktop's input: the mouse is finger 0 (down while its left button is held) and hovers
/// otherwise, the wheel, the keyboard (with its auto-repeat) and typed characters, which stand in
/// for the phone's on-screen keyboard. Raylib gathers events at the end of each drawn frame;
/// <see cref="Update"/> latches them for the engine's input step.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int MaxCharsPerFrame = 256;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.A, KeyboardKey.A),
        (Key.C, KeyboardKey.C),
        (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X),
    ];

    private readonly Screen _screen;
    private readonly StringBuilder _typed = new();
    /// <summary>
    /// The three key arrays are indexed by the numeric value of Key, so the value of each mapped
    /// key must be below the number of enum values.
    /// </summary>
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _up = new bool[Enum.GetValues<Key>().Length];
    private Vector2 _position;
    private Vector2 _lastPosition;
    private bool _pressed;
    private TouchPhase _phase = TouchPhase.Ended;
    private bool _reportTouch;
    private bool _hover;
    private float _sincePhase;

    public RaylibInputSource(Screen screen) => _screen = screen;

    public int TouchCount => _reportTouch ? 1 : 0;

    public Vector2 ScrollDelta { get; private set; }

    public string TextInput { get; private set; } = string.Empty;

    public string ClipboardText
    {
        get => GetClipboardText_() ?? string.Empty;
        set => SetClipboardText(value ?? string.Empty);
    }

    public void Update(EngineTime time)
    {
        _lastPosition = _position;
        var window = GetMousePosition();
        // Flips y to run up from the bottom: at height 720, a window y of 20 becomes 700.
        _position = new Vector2(window.X, _screen.Height - window.Y);
        _hover = IsCursorOnScreen();

        var began = IsMouseButtonPressed(MouseButton.Left) && !_pressed;
        // Uses _pressed from before this update, so a click pressed and released between two
        // updates still reports Began now and Ended next time. Testing for "not down" also ends a
        // touch whose release event was missed.
        var ended = _pressed && (IsMouseButtonReleased(MouseButton.Left) || !IsMouseButtonDown(MouseButton.Left));
        if (began) _pressed = true;
        else if (ended) _pressed = false;
        var phase = began ? TouchPhase.Began
            : ended ? TouchPhase.Ended
            : _pressed ? (_position != _lastPosition ? TouchPhase.Moved : TouchPhase.Stationary)
            : TouchPhase.Ended;
        // Time adds up only while the touch stays Stationary; any other phase restarts it. Three
        // still frames of 0.016 s give 0.016, 0.032 and 0.048.
        _sincePhase = phase == _phase && phase == TouchPhase.Stationary ? _sincePhase + time.UnscaledDeltaTime : time.UnscaledDeltaTime;
        _phase = phase;
        // The touch is still reported in the update where it ends, so readers see Ended once
        // before TouchCount drops to 0.
        _reportTouch = _pressed || ended;

        ScrollDelta = GetMouseWheelMoveV();

        _typed.Clear();
        for (var i = 0; i < MaxCharsPerFrame; i++)
        {
            var codepoint = GetCharPressed();
            // Zero means the character queue is empty.
            if (codepoint <= 0) break;
            // ConvertFromUtf32 throws on surrogates and on values past the Unicode range, so they
            // are skipped.
            if (codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) continue;
            _typed.Append(char.ConvertFromUtf32(codepoint));
        }
        TextInput = _typed.ToString();

        foreach (var (key, raylib) in KeyMap)
        {
            var index = (int)key;
            _held[index] = IsKeyDown(raylib);
            // Auto-repeat counts as a new press, so a held Backspace keeps deleting.
            _down[index] = IsKeyPressed(raylib) || IsKeyPressedRepeat(raylib);
            _up[index] = IsKeyReleased(raylib);
        }
    }

    public Touch GetTouch(int index)
    {
        // Callers must check TouchCount first, since asking with no touch reported throws.
        if (index != 0 || !_reportTouch) throw new ArgumentOutOfRangeException(nameof(index));
        return new Touch(0, _position, _phase, _sincePhase);
    }

    public bool TryGetHoverPosition(out Vector2 screenPoint)
    {
        screenPoint = _position;
        return _hover;
    }

    public bool GetKey(Key key) => Index(key) is var i && i >= 0 && _held[i];

    public bool GetKeyDown(Key key) => Index(key) is var i && i >= 0 && _down[i];

    public bool GetKeyUp(Key key) => Index(key) is var i && i >= 0 && _up[i];

    /// <summary>
    /// Returns -1 for value 0 and for values outside the arrays, which makes the key getters answer
    /// false instead of throwing.
    /// </summary>
    private int Index(Key key) => (int)key is var i && i > 0 && i < _held.Length ? i : -1;
}
