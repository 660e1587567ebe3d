namespace Vessa.Net;

/// <summary>The notification server's address handed out by the bootstrap endpoint.</summary>
[Serializable]
public sealed class NsResponse
{
    public string NotificationServerUrl = string.Empty;
}
