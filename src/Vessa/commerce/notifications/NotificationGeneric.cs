using qmx.strategy.localization;

namespace Vessa.Commerce.Notifications;

/// <summary>The reminders to come back and play: after one, two and three days, then every six days.</summary>
public sealed class NotificationGeneric : NotificationLocalCreator
{
    public static readonly int[] OnceDelays = [NotificationModel.DAY, 2 * NotificationModel.DAY, 3 * NotificationModel.DAY];
    public const int RepeatingDelay = 6 * NotificationModel.DAY;


    public NotificationGeneric(NotificationModel model, Func<string, string>? localize = null) : base(model) =>
        Localize = localize ?? (static key => Localization.Instance.GetValue(key));

    /// <summary>The texts' table; the game's own unless a host sets another.</summary>
    public Func<string, string> Localize { get; set; }

    public override void CreateNotifications()
    {
        var title = Localize("VessaFight");
        var text = Localize("TimeToVessaFriends");
        foreach (var delay in OnceDelays) AddNotification(CreateNotification(delay, text, text, title, null, false));
        AddRepeatingNotification(CreateNotification(RepeatingDelay, text, text, title, null, false));
    }
}
