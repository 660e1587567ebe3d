namespace Platform;

/// <summary>The phone's share sheet.</summary>
public interface INativeShare
{
    void Share(string? title, string text);
}

/// <summary>The desktop's share sheet: the text goes to the clipboard and a toast says so.</summary>
public sealed class ClipboardShare(Action<string> setClipboard) : INativeShare
{
    public const string CopiedMessage = "Copied to the clipboard";

    public string? LastShared { get; private set; }

    public void Share(string? title, string text)
    {
        LastShared = text;
        setClipboard(text);
        Toast.AndroidToast.Show(CopiedMessage);
    }
}
