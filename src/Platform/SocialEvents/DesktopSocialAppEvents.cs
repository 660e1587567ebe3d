namespace Platform;

/// <summary>
/// The desktop's social app events: kept in order for tests and the debug panel. The log-in state is
/// set by the social log-in stand-in (or a test); events while logged out are refused, as the SDK does.
/// </summary>
public sealed class DesktopSocialAppEvents : ISocialAppEvents
{
    private readonly object _gate = new();
    private readonly List<SocialAppEvent> _events = [];
    private volatile bool _loggedIn;

    public bool IsLoggedIn
    {
        get => _loggedIn;
        set => _loggedIn = value;
    }

    public IReadOnlyList<SocialAppEvent> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (!_loggedIn) return;
        lock (_gate) _events.Add(new SocialAppEvent(eventName, valueToSum, parameters));
    }
}
