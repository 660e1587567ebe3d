namespace Platform;

/// <summary>
/// The desktop types on its physical keyboard, so nothing is drawn: the handle only keeps whether a
/// field holds the keyboard (visible from opening to closing) and what it was opened with. It never
/// reports Done: Return reaches the focused field as a key, and the field reads it there.
/// </summary>
public sealed class DesktopScreenKeyboard : IScreenKeyboard
{
    public ScreenKeyboardStatus Status { get; private set; }

    /// <summary>The text and layout of the last opening.</summary>
    public string Text { get; private set; } = string.Empty;

    public ScreenKeyboardLayout Layout { get; private set; }

    public void Open(string text, ScreenKeyboardLayout layout = ScreenKeyboardLayout.Default)
    {
        Text = text ?? string.Empty;
        Layout = layout;
        Status = ScreenKeyboardStatus.Visible;
    }

    public void Close()
    {
        if (Status == ScreenKeyboardStatus.Visible) Status = ScreenKeyboardStatus.Hidden;
    }
}
