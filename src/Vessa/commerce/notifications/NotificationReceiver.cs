using Kiln.Diagnostics;
using Platform;
using Vessa.Telemetry;

namespace Vessa.Commerce.Notifications;

/// <summary>Reacts to a tapped notification: the "openpush" milestone, then the listener of its event type.</summary>
public sealed class NotificationReceiver
{
    public const string KeyEventType = "event_type";
    public const string KeyComePlay = "NOTIFICATION_COME_PLAY";
    public const string KeyShieldEnding = "NOTIFICATION_SHIELD_ENDING";
    public const string KeyData = "NOTIFICATION_DATA";
    public const string KeyCoins = "NOTIFICATION_COINS";
    public const string KeyEnergy = "NOTIFICATION_ENERGY";
    public const string KeySpecialOfferSoon = "NOTIFICATION_SPECIAL_OFFER_SOON";
    public const string KeySpecialOffer = "NOTIFICATION_SPECIAL_OFFER";
    public const string KeyRaid = "notification_raid";
    public const string KeyTriedAttack = "notification_tried_attack";
    public const string KeyAttacked = "notification_attacked";
    public const string KeyEvent = "notification_event";

    public const string WeirdUserData = "Got weird notification user data";
    public const string NoListener = "No listener found for key: ";

    private readonly NotificationModel _model;
    private readonly IAttributionMilestones _milestones;
    private readonly List<NotificationListenerData> _listeners =
    [
        new(KeyEvent, NotificationCategory.General, 2),
        new(KeyShieldEnding, NotificationCategory.General, 2),
    ];

    public NotificationReceiver(NotificationModel model, IAttributionMilestones milestones)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _milestones = milestones ?? throw new ArgumentNullException(nameof(milestones));
    }

    private bool _subscribed;

    public IReadOnlyList<NotificationListenerData> Listeners => _listeners;

    /// <summary>
    /// Listens to the plug-in's taps and received lists, each handed through <paramref name="toMainThread"/>
    /// (the plug-in raises them on a thread of its own); once, however often it is asked.
    /// </summary>
    public void SubscribeListeners(Action<Action> toMainThread)
    {
        ArgumentNullException.ThrowIfNull(toMainThread);
        if (_subscribed) return;
        _subscribed = true;
        _model.Notifier.NotificationClicked += n => toMainThread(() => OnNotificationClicked(n));
        _model.Notifier.NotificationsReceived += list => toMainThread(() => OnNotificationsReceived(list));
    }

    /// <summary>The listener the last tap found; none when it found none.</summary>
    public NotificationListenerData? LastFound { get; private set; }

    public void OnNotificationClicked(ReceivedNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        LastFound = null;
        Log.Info("NOTIFICATION :: " + notification.Text + " clicked");
        _milestones.Log("openpush");
        if (notification.UserData == null || !notification.UserData.TryGetValue(KeyEventType, out var eventType))
        {
            Log.Error(WeirdUserData);
            return;
        }
        Log.Info("event type " + eventType);
        LastFound = _listeners.Find(l => l.Key == eventType);
        if (LastFound == null) Log.Error(NoListener + eventType);
    }

    /// <summary>The plug-in's list of notifications received while the game runs; nothing is done with it.</summary>
    public void OnNotificationsReceived(IReadOnlyList<ReceivedNotification> notifications) { }
}
