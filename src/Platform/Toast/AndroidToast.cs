using Kiln.Diagnostics;

namespace Platform.Toast;

/// <summary>
/// A short notice at the bottom of the screen, as the phone's toast. Every message is logged; the
/// host's presenter (on the desktop an overlay line, <see cref="DesktopToast"/>) shows it when one is set.
/// </summary>
public static class AndroidToast
{
    public const string LogPrefix = "AndroidToast.Show :: ";

    /// <summary>Where messages are shown; none: they are only logged.</summary>
    public static IToastPresenter? Presenter { get; set; }

    public static void Show(string message)
    {
        message ??= string.Empty;
        Log.Info(LogPrefix + message);
        Presenter?.Show(message);
    }
}

/// <summary>Shows one toast message.</summary>
public interface IToastPresenter
{
    void Show(string message);
}
