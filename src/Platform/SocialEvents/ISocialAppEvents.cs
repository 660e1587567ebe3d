namespace Platform;

/// <summary>The social network's app events, sent for the logged-in player.</summary>
public interface ISocialAppEvents
{
    /// <summary>Whether the player is logged in to the social network now.</summary>
    bool IsLoggedIn { get; }

    void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}
