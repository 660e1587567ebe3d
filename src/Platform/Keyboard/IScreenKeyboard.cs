namespace Platform;

/// <summary>Where the on-screen keyboard stands.</summary>
public enum ScreenKeyboardStatus
{
    /// <summary>Not open.</summary>
    Hidden = 0,
    /// <summary>Open, taking the player's typing.</summary>
    Visible = 1,
    /// <summary>Closed by its Done key: the text is meant to be sent.</summary>
    Done = 2,
    /// <summary>Closed by its back key or a tap elsewhere: the text is dropped.</summary>
    Canceled = 3,
}

/// <summary>The key layouts a text input may ask for.</summary>
public enum ScreenKeyboardLayout
{
    Default = 0,
}

/// <summary>
/// The device's on-screen keyboard as a text input uses it: opened with a layout and a start text
/// while a field takes the player's typing, closed when the field closes. After it closes, its status
/// tells whether the player left it with Done (send) or otherwise; opening it again starts over.
/// Main thread only.
/// </summary>
public interface IScreenKeyboard
{
    ScreenKeyboardStatus Status { get; }

    bool Visible => Status == ScreenKeyboardStatus.Visible;

    void Open(string text, ScreenKeyboardLayout layout = ScreenKeyboardLayout.Default);

    void Close();
}
