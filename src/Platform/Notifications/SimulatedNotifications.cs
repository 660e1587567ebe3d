using System.Globalization;

namespace Platform;

/// <summary>
/// The notification plug-in on the desktop. Local notifications are kept in a schedule keyed by id;
/// one that falls due moves to the tray (which the game's engine draws), as does every push handed
/// in. A tap on a tray entry raises <see cref="NotificationClicked"/>. The push registration is
/// played by provider <see cref="Provider"/> with the device's development token, raised once after
/// each start. Events are raised on a worker thread, as the phone's plug-in raises them.
/// </summary>
public sealed class SimulatedNotifications : INotificationManager
{
    public const string Provider = "SIM";

    private readonly object _gate = new();
    private readonly SortedDictionary<int, ScheduledNotification> _schedule = new();
    private readonly List<ReceivedNotification> _tray = [];
    private readonly TimeProvider _clock;
    private readonly Action<Action> _raise;
    private int _version;

    /// <param name="token">The registration id this device reports.</param>
    /// <param name="raise">Runs an event's listeners; a worker thread of the pool unless given (tests run them in place).</param>
    public SimulatedNotifications(string token, TimeProvider? clock = null, Action<Action>? raise = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        Token = token;
        _clock = clock ?? TimeProvider.System;
        _raise = raise ?? (static action => ThreadPool.QueueUserWorkItem(static a => a(), action, preferLocal: false));
    }

    public string Token { get; }

    public const string TokenFile = "notification-token.txt";

    /// <summary>A development registration id: "sim-" and 32 hex digits.</summary>
    public static string NewToken() => "sim-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>This installation's registration id, kept in the data folder so that it outlives the run; made on first use.</summary>
    public static string DeviceToken(string dataFolder)
    {
        var path = Path.Combine(dataFolder, TokenFile);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 4 } stored && stored.StartsWith("sim-", StringComparison.Ordinal)) return stored;
            var token = NewToken();
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(path, token);
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written gives a token for this run only.
            return NewToken();
        }
    }

    /// <summary>The settings of the last start; none before the first.</summary>
    public NotificationSettings? Settings { get; private set; }

    public int Initializations { get; private set; }

    /// <summary>Grows with every change of the schedule or tray, so a view redraws only when needed.</summary>
    public int Version { get { lock (_gate) return _version; } }

    public event Action<string, string>? RegistrationIdSent;
    public event Action<ReceivedNotification>? NotificationClicked;
    public event Action<IReadOnlyList<ReceivedNotification>>? NotificationsReceived;

    /// <summary>The schedule in id order.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled()
    {
        lock (_gate) return [.. _schedule.Values];
    }

    /// <summary>The tray, oldest first.</summary>
    public IReadOnlyList<ReceivedNotification> Tray()
    {
        lock (_gate) return [.. _tray];
    }

    public void Initialize(NotificationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (_gate)
        {
            Settings = settings;
            Initializations++;
        }
        Raise(() => RegistrationIdSent?.Invoke(Provider, Token));
    }

    public void ScheduleNotification(int delaySeconds, string title, string text, int id, IReadOnlyDictionary<string, string>? userData,
        string? notificationProfile = null, int badgeNumber = -1) =>
        Add(new ScheduledNotification(id, title ?? string.Empty, text ?? string.Empty, Due(delaySeconds), TimeSpan.Zero, Copy(userData), badgeNumber));

    public void ScheduleRepeatingNotification(int firstDelaySeconds, int intervalSeconds, string title, string text, int id,
        IReadOnlyDictionary<string, string>? userData, string? notificationProfile = null, int badgeNumber = -1)
    {
        // An interval under a second would fire on every frame.
        var interval = TimeSpan.FromSeconds(Math.Max(1, intervalSeconds));
        Add(new ScheduledNotification(id, title ?? string.Empty, text ?? string.Empty, Due(firstDelaySeconds), interval, Copy(userData), badgeNumber));
    }

    public void CancelAllNotifications()
    {
        lock (_gate)
        {
            if (_schedule.Count == 0) return;
            _schedule.Clear();
            _version++;
        }
    }

    /// <summary>A push as the push service would bring it; it goes to the tray at once.</summary>
    public void Deliver(string title, string text, IReadOnlyDictionary<string, string>? userData)
    {
        var push = new ReceivedNotification(0, title ?? string.Empty, text ?? string.Empty, Copy(userData), Remote: true);
        lock (_gate)
        {
            _tray.Add(push);
            _version++;
        }
        Raise(() => NotificationsReceived?.Invoke([push]));
    }

    /// <summary>
    /// Moves every notification that has fallen due to the tray (a repeating one stays scheduled for
    /// its next showing, missed showings counted once); the count moved.
    /// </summary>
    public int Update()
    {
        var now = _clock.GetUtcNow();
        List<ReceivedNotification>? due = null;
        lock (_gate)
        {
            foreach (var entry in _schedule.Values.ToList())
            {
                if (entry.Due > now) continue;
                (due ??= []).Add(new ReceivedNotification(entry.Id, entry.Title, entry.Text, entry.UserData, Remote: false));
                if (!entry.Repeating)
                {
                    _schedule.Remove(entry.Id);
                    continue;
                }
                var next = entry.Due;
                while (next <= now) next += entry.Interval;
                _schedule[entry.Id] = entry with { Due = next };
            }
            if (due == null) return 0;
            _tray.AddRange(due);
            _version++;
        }
        Raise(() => NotificationsReceived?.Invoke(due));
        return due.Count;
    }

    /// <summary>The player tapped the tray entry: it leaves the tray and <see cref="NotificationClicked"/> follows. False when it is not there.</summary>
    public bool Click(ReceivedNotification notification)
    {
        lock (_gate)
        {
            if (!_tray.Remove(notification)) return false;
            _version++;
        }
        Raise(() => NotificationClicked?.Invoke(notification));
        return true;
    }

    /// <summary>Clears the tray without a tap.</summary>
    public void Dismiss(ReceivedNotification notification)
    {
        lock (_gate)
        {
            if (_tray.Remove(notification)) _version++;
        }
    }

    /// <summary>"id: title :: text (due …)" lines of the schedule, for the developer panel.</summary>
    public static string Describe(ScheduledNotification n) =>
        string.Create(CultureInfo.InvariantCulture, $"{n.Id}: {n.Title} :: {n.Text} (due {n.Due.UtcDateTime:yyyy-MM-dd HH:mm:ss}{(n.Repeating ? $", every {n.Interval.TotalSeconds:0} s" : string.Empty)})");

    private void Add(ScheduledNotification notification)
    {
        lock (_gate)
        {
            _schedule[notification.Id] = notification;
            _version++;
        }
    }

    private DateTimeOffset Due(int delaySeconds) => _clock.GetUtcNow().AddSeconds(Math.Max(0, delaySeconds));

    private static IReadOnlyDictionary<string, string>? Copy(IReadOnlyDictionary<string, string>? data) =>
        data == null ? null : new Dictionary<string, string>(data, StringComparer.Ordinal);

    private void Raise(Action action) => _raise(action);
}
