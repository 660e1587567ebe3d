namespace Platform;

/// <summary>The app-services analytics: named events with one text parameter.</summary>
public interface IAnalytics
{
    void LogEvent(string eventName, string parameterName, string parameterValue);
}
