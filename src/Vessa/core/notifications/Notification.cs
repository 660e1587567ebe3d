namespace qmx.core.notifications;

/// <summary>A local notification record of the shared library; the game schedules its own kind instead.</summary>
public sealed class Notification
{
    public int ID;
    public string Title = string.Empty;
    public string Message = string.Empty;
    public string MessageIOS = string.Empty;
    public int Seconds;
    public bool Sound;
}
