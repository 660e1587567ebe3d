using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Signals;
using Platform;
using Vessa.App;
using Vessa.Data;
using Vessa.Social;

namespace Vessa.Commerce.Notifications;

/// <summary>
/// Starts the notification plug-in after log-in, keeps the push registration in the profile, and
/// keeps local notifications only while the game is in the background: a pause schedules the
/// reminders, a resume (and every log-in) cancels them all. Before log-in pauses change nothing.
/// </summary>
public sealed class NotificationHandler : IInitializable, IDisposable
{
    public static readonly NotificationSettings PluginSettings = new(HandleReceivedNotifications: true, StartId: 0, IncrementalIds: false);

    private readonly NotificationModel _model;
    private readonly NotificationReceiver _receiver;
    private readonly NotificationLocal _local;
    private readonly AsyncProcessor _async;
    private readonly SignalBus _signals;
    private readonly PlayerDataService _profiles;
    private readonly List<IDisposable> _subscriptions = [];
    private bool _loggedIn;
    private bool _registrationSubscribed;

    public NotificationHandler(NotificationModel model, NotificationReceiver receiver, NotificationLocal local, AsyncProcessor async, SignalBus signals,
        PlayerDataService profiles)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _receiver = receiver ?? throw new ArgumentNullException(nameof(receiver));
        _local = local ?? throw new ArgumentNullException(nameof(local));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
        _profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
    }

    public bool LoggedIn => _loggedIn;

    public NotificationReceiver Receiver => _receiver;

    public void Initialize()
    {
        _subscriptions.Add(_signals.Subscribe<LoggedInGameSignal>(_ => OnLoggedIn()));
        _subscriptions.Add(_signals.Subscribe<ApplicationPausingSignal>(OnPausing));
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    private void OnLoggedIn()
    {
        _loggedIn = true;
        _async.MoveToMainThread(() =>
        {
            _receiver.SubscribeListeners(_async.MoveToMainThread);
            if (!_registrationSubscribed)
            {
                _registrationSubscribed = true;
                _model.Notifier.RegistrationIdSent += (provider, id) => _async.MoveToMainThread(() => OnRegistrationId(provider, id));
            }
            _model.Notifier.Initialize(PluginSettings);
        });
        CancelAll();
    }

    private void OnPausing(ApplicationPausingSignal signal)
    {
        if (!_loggedIn) return;
        if (signal.Pausing) SetUpAllLocalNotifications();
        else CancelAll();
    }

    public void CancelAll()
    {
        _model.Clear();
        _model.Notifier.CancelAllNotifications();
    }

    public void SetUpAllLocalNotifications()
    {
        CancelAll();
        _local.CreateNotifications();
        _local.ScheduleAll();
    }

    /// <summary>Keeps the push token in the profile; the next profile save takes it to the server. Nothing without a profile.</summary>
    public void OnRegistrationId(string provider, string id)
    {
        if (!_profiles.GetPlayerData(out var profile)) return;
        var registration = profile.NotificationRegistrationData ??= new NotificationRegistrationData();
        // The token addresses this device's pushes: the log shows only its start.
        if (registration.Registered && registration.Token == id)
        {
            Log.Info("Notifications :: already registered " + provider + " registartionId " + Masked(id));
            return;
        }
        Log.Info("Notifications :: Registered " + provider + " registartionId " + Masked(id));
        registration.Registered = true;
        registration.Token = id;
    }

    public static string Masked(string? token) => string.IsNullOrEmpty(token) ? string.Empty : token.Length <= 6 ? "…" : token[..6] + "…";
}
