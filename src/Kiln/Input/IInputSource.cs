using System.Numerics;
using Kiln.Time;

namespace Kiln.Input;

/// <summary>
/// Where pointer and key input comes from. The event system calls <see cref="Update"/> once per
/// frame at the start of the input step, then reads the frame's state; between two updates the
/// state does not change. The desktop backend reports the mouse as finger 0 (held with its left
/// button) and the physical keyboard; tests and scripts use <see cref="VirtualInput"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>Latches this frame's input.</summary>
    void Update(EngineTime time);

    /// <summary>Fingers down this frame, or lifted this frame.</summary>
    int TouchCount { get; }

    Touch GetTouch(int index);

    /// <summary>Where a hovering pointer (the mouse with no button held) is; false on touch-only input.</summary>
    bool TryGetHoverPosition(out Vector2 screenPoint);

    /// <summary>Wheel movement this frame in notches: y positive is away from the user (scroll up).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed this frame, in order (the desktop keyboard stands in for the on-screen one).</summary>
    string TextInput { get; }

    bool GetKey(Key key);

    /// <summary>Pressed this frame, including the keyboard's auto-repeat while held.</summary>
    bool GetKeyDown(Key key);

    bool GetKeyUp(Key key);

    /// <summary>The system clipboard's text (empty when there is none).</summary>
    string ClipboardText { get; set; }
}
