namespace Platform;

/// <summary>How the notification plug-in starts: who handles tapped notifications and how ids are given.</summary>
/// <param name="HandleReceivedNotifications">The game handles received notifications itself (no system banner while it runs).</param>
/// <param name="StartId">The first id the plug-in gives when asked to choose ids.</param>
/// <param name="IncrementalIds">Whether the plug-in chooses ids itself instead of taking the caller's.</param>
public sealed record NotificationSettings(bool HandleReceivedNotifications, int StartId, bool IncrementalIds);

/// <summary>A notification that reached the device, local or pushed.</summary>
/// <param name="Id">The id it was scheduled under; pushes carry 0.</param>
/// <param name="UserData">What the sender attached; none for a notification without it.</param>
public sealed record ReceivedNotification(int Id, string Title, string Text, IReadOnlyDictionary<string, string>? UserData, bool Remote);

/// <summary>A local notification waiting in the plug-in's schedule.</summary>
/// <param name="Interval">For a repeating one the time between showings; zero for a one-shot.</param>
public sealed record ScheduledNotification(int Id, string Title, string Text, DateTimeOffset Due, TimeSpan Interval,
    IReadOnlyDictionary<string, string>? UserData, int Badge)
{
    public bool Repeating => Interval > TimeSpan.Zero;
}

/// <summary>
/// The local and push notification plug-in as the game uses it: start, scheduling by id (a second
/// notification under an id in use replaces the first), cancelling everything, and its events. The
/// events may arrive on any thread; listeners hand them to their own.
/// </summary>
public interface INotificationManager
{
    void Initialize(NotificationSettings settings);

    void ScheduleNotification(int delaySeconds, string title, string text, int id, IReadOnlyDictionary<string, string>? userData,
        string? notificationProfile = null, int badgeNumber = -1);

    void ScheduleRepeatingNotification(int firstDelaySeconds, int intervalSeconds, string title, string text, int id,
        IReadOnlyDictionary<string, string>? userData, string? notificationProfile = null, int badgeNumber = -1);

    void CancelAllNotifications();

    /// <summary>The push service gave this device an id: provider name, registration id.</summary>
    event Action<string, string>? RegistrationIdSent;

    /// <summary>The player tapped a notification.</summary>
    event Action<ReceivedNotification>? NotificationClicked;

    /// <summary>Notifications reached the device while the game ran.</summary>
    event Action<IReadOnlyList<ReceivedNotification>>? NotificationsReceived;
}
