/*
 * Turns the creators' records into plug-in schedules in two separate steps. CreateNotifications
 * lets the creators fill the shared model, and ScheduleAll then sends what the model lists to its
 * notifier. Scheduling leaves the list as it is, so a second ScheduleAll sends the same records
 * again under the same ids.
 */
using Kiln.Diagnostics;

namespace Vessa.Commerce.Notifications;

/// <summary>Runs the creators in their order and schedules what they listed with the plug-in.</summary>
public sealed class NotificationLocal
{
    private readonly NotificationModel _model;
    private readonly IReadOnlyList<NotificationLocalCreator> _creators;

    public NotificationLocal(NotificationModel model, List<NotificationLocalCreator> creators)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _creators = creators ?? throw new ArgumentNullException(nameof(creators));
    }

    public IReadOnlyList<NotificationLocalCreator> Creators => _creators;

    public void CreateNotifications()
    {
        // Order decides ids: a new record takes one above the highest id the model holds at that
        // moment.
        foreach (var creator in _creators) creator.CreateNotifications();
    }

    /// <summary>Schedules every listed notification, in list order.</summary>
    public void ScheduleAll()
    {
        foreach (var notification in _model.Notifications) Schedule(notification);
    }

    public void Schedule(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Log.Info("Notifications :: schedule " + notification);
        _model.Notifier.ScheduleNotification(notification.Seconds, notification.Title, notification.Message, notification.Id, notification.UserData);
    }
}
