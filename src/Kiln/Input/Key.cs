namespace Kiln.Input;

/// <summary>The keys the engine reads: editing, confirming and the back key (Escape).</summary>
public enum Key
{
    None,
    /// <summary>The back key: Escape on desktop, the device's back button on a phone.</summary>
    Escape,
    Enter,
    KeypadEnter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    A,
    C,
    V,
    X,
}
