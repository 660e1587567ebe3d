using Platform;

namespace Vessa.Commerce.Notifications;

/// <summary>
/// The notifications the creators made and that wait to be scheduled, beside the plug-in. Repeating
/// notifications go to the plug-in at once and are not listed, but their ids stay taken until the
/// next cancel, so no later notification is scheduled over one of them.
/// </summary>
public sealed class NotificationModel
{
    public const int DAY = 86400;

    private readonly List<Notification> _notifications = [];
    private readonly HashSet<int> _repeatingIds = [];

    public NotificationModel(INotificationManager notifier) => Notifier = notifier ?? throw new ArgumentNullException(nameof(notifier));

    /// <summary>The plug-in's manager.</summary>
    public INotificationManager Notifier { get; }

    public IReadOnlyList<Notification> Notifications => _notifications;

    /// <summary>The next free id: one above every listed and every repeating id (1 when there is none).</summary>
    public int NextId()
    {
        var max = 0;
        foreach (var n in _notifications) max = Math.Max(max, n.Id);
        foreach (var id in _repeatingIds) max = Math.Max(max, id);
        return max + 1;
    }

    /// <summary>Lists the notification unless that very record is listed already.</summary>
    public void Add(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_notifications.Contains(notification)) _notifications.Add(notification);
    }

    /// <summary>Takes the id of a repeating notification handed to the plug-in.</summary>
    public void TakeRepeatingId(int id) => _repeatingIds.Add(id);

    public void Clear()
    {
        _notifications.Clear();
        _repeatingIds.Clear();
    }
}
