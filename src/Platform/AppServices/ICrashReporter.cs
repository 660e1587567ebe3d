namespace Platform;

/// <summary>The app-services crash reports: breadcrumb lines, recorded exceptions and the user they belong to.</summary>
public interface ICrashReporter
{
    void Log(string message);

    void RecordException(Exception exception);

    void SetUserId(string userId);
}
