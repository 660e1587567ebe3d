using System.Globalization;
using System.Text.RegularExpressions;
using Vessa.App;

namespace Vessa.Commerce.Notifications;

/// <summary>Base of the creators of local notifications: makes the records and hands them to the model or, repeating, to the plug-in.</summary>
public abstract partial class NotificationLocalCreator
{
    public const string minTime = "08:30";
    public const string maxTime = "22:30";

    private static readonly TimeSpan MinTimeOfDay = TimeSpan.ParseExact(minTime, "hh\\:mm", CultureInfo.InvariantCulture);
    private static readonly TimeSpan MaxTimeOfDay = TimeSpan.ParseExact(maxTime, "hh\\:mm", CultureInfo.InvariantCulture);

    protected NotificationLocalCreator(NotificationModel model) => Model = model ?? throw new ArgumentNullException(nameof(model));

    protected NotificationModel Model { get; }

    /// <summary>The device's API level; the platform's unless a host sets another.</summary>
    public Func<int> ApiLevel { get; set; } = NativeInfo.GetAndroidApiLevel;

    /// <summary>The device's local time, for the night window.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public virtual void CreateNotifications() { }

    public Notification CreateNotification(int seconds, string message, string messageIOS, string title, Dictionary<string, string>? userData, bool sound)
    {
        // Old phones draw these signs as empty boxes.
        if (ApiLevel() <= 22)
        {
            message = RemoveEmoji(message);
            messageIOS = RemoveEmoji(messageIOS);
        }
        return new Notification
        {
            Id = Model.NextId(), Title = title ?? string.Empty, MessageAndroid = message ?? string.Empty, MessageIOS = messageIOS ?? string.Empty,
            Seconds = seconds, Sound = sound, UserData = userData,
        };
    }

    public void AddNotification(Notification notification) => Model.Add(notification);

    /// <summary>Schedules at once, first showing and interval both its delay; it is not listed, only its id is kept taken.</summary>
    public void AddRepeatingNotification(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Model.TakeRepeatingId(notification.Id);
        Model.Notifier.ScheduleRepeatingNotification(notification.Seconds, notification.Seconds, notification.Title, notification.Message, notification.Id,
            notification.UserData);
    }

    /// <summary>A delay that ends in the night (before 08:30 or after 22:30 local time) moved to the next 08:30; others unchanged.</summary>
    public int GetTimeOffset(int delay) => GetTimeOffset(LocalNow(), delay);

    public static int GetTimeOffset(DateTime localNow, int delay)
    {
        var at = localNow.AddSeconds(delay);
        var time = at.TimeOfDay;
        DateTime moved;
        if (time < MinTimeOfDay) moved = at.Date + MinTimeOfDay;
        else if (time > MaxTimeOfDay) moved = at.Date.AddDays(1) + MinTimeOfDay;
        else return delay;
        return (int)Math.Round((moved - localNow).TotalSeconds);
    }

    public static string RemoveEmoji(string? text) => string.IsNullOrEmpty(text) ? string.Empty : EmojiPattern().Replace(text, string.Empty);

    [GeneratedRegex("(\u00a9|\u00ae|[\u2000-\u3300]|\ud83c[\ud000-\udfff]|\ud83d[\ud000-\udfff]|\ud83e[\ud000-\udfff])")]
    private static partial Regex EmojiPattern();
}
