/*
 * Exercises the notification code from tap to token: the receiver that handles a tap, the creator
 * that builds reminders, the simulated plugin that holds scheduled and shown entries, the
 * registration record and the checker's callbacks. Plugins come from InPlace, which runs raised
 * events at once, so a test can assert straight after the call. Tests about due times advance a
 * fake clock and must then call Update, because that call is what moves entries to the tray. The
 * log event and NotificationChecker.Instance are shared state, so the tests that hook into them
 * unhook in a finally block.
 */
using Kiln.Diagnostics;
using Kiln.Json;
using Microsoft.Extensions.Time.Testing;
using Platform;
using qmx.core.serialization.universal;
using Vessa.Commerce.Notifications;
using Vessa.Data;
using Vessa.Telemetry;

namespace Vessa.Tests.commerce.notifications;

public sealed class NotificationPartsTests
{
    private sealed class Milestones : IAttributionMilestones
    {
        public readonly List<string> Logged = [];
        public void Log(string eventName) => Logged.Add(eventName);
    }

    private sealed class Creator(NotificationModel model) : NotificationLocalCreator(model);

    /// <summary>
    /// The raise delegate decides where events run. Invoking the action directly keeps them on the
    /// calling thread and finished before the plugin call returns, so no test has to wait.
    /// </summary>
    private static SimulatedNotifications InPlace(FakeTimeProvider? clock = null) => new("sim-test", clock, raise: static a => a());

    /// <summary>
    /// Columns are the tap's data, the key of the listener that should be found and the error that
    /// should be logged; each row sets just one of the last two. A missing event_type and missing
    /// data end in the same message, while a known key with an unknown value is reported by that
    /// value.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, string?, string?> Taps => new()
    {
        { new() { ["event_type"] = "notification_event" }, "notification_event", null },
        { new() { ["event_type"] = "NOTIFICATION_SHIELD_ENDING", ["x"] = "1" }, "NOTIFICATION_SHIELD_ENDING", null },
        { new() { ["event_type"] = "notification_raid" }, null, "No listener found for key: notification_raid" },
        { new() { ["other"] = "1" }, null, "Got weird notification user data" },
        { null, null, "Got weird notification user data" },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_logs_the_milestone_then_finds_the_listener_of_its_event_type(Dictionary<string, string>? data, string? found, string? error)
    {
        var milestones = new Milestones();
        var receiver = new NotificationReceiver(new NotificationModel(InPlace()), milestones);
        var errors = new List<string>();
        LogCallback listen = (message, _, type) =>
        {
            // The log event is shared, so unrelated messages may arrive while this handler is
            // attached. Only errors with the two expected openings count, and the lock guards the
            // list in case messages come from several threads.
            if (type == LogType.Error && (message.StartsWith("No listener", StringComparison.Ordinal) || message.StartsWith("Got weird", StringComparison.Ordinal)))
                lock (errors) errors.Add(message);
        };
        Log.MessageReceived += listen;
        try { receiver.OnNotificationClicked(new ReceivedNotification(0, "t", "text", data, Remote: true)); }
        finally { Log.MessageReceived -= listen; }

        // This holds for the failing rows too: the milestone does not depend on a listener being
        // found.
        Assert.Equal(["openpush"], milestones.Logged);
        Assert.Equal(found, receiver.LastFound?.Key);
        Assert.Equal(error == null ? [] : [error], errors);
    }

    [Theory]
    [InlineData(22, "Fight \U0001F44A now \u2764 \u00a9", "Fight  now  ")]
    [InlineData(23, "Fight \U0001F44A now \u2764 \u00a9", "Fight \U0001F44A now \u2764 \u00a9")]
    public void Old_phones_get_the_texts_without_emoji(int apiLevel, string text, string expected)
    {
        var creator = new Creator(new NotificationModel(InPlace())) { ApiLevel = () => apiLevel };
        var n = creator.CreateNotification(60, text, text, "title", null, false);
        Assert.Equal(expected, n.MessageAndroid);
        Assert.Equal(expected, n.MessageIOS);
        Assert.Equal(expected, n.Message);
    }

    /// <summary>
    /// The result counts seconds from now, not from the delayed moment. At 22:00 a delay of 3600
    /// lands on 23:00, and 08:30 the next day is 10.5 hours after 22:00, hence 37800. Both edges of
    /// the window belong to the day.
    /// </summary>
    [Theory]
    [InlineData(22, 0, 3600, 37800)]   // 23:00 moves to 08:30 the next day
    [InlineData(6, 0, 3600, 9000)]     // 07:00 moves to 08:30 the same day
    [InlineData(12, 0, 3600, 3600)]    // 13:00 stays
    [InlineData(22, 0, 1800, 1800)]    // 22:30 itself is still day
    [InlineData(8, 29, 60, 60)]        // 08:30 itself is day
    public void The_night_window_moves_a_delay_to_the_next_morning(int hour, int minute, int delay, int expected)
    {
        var now = new DateTime(2026, 12, 28, hour, minute, 0, DateTimeKind.Local);
        Assert.Equal(expected, NotificationLocalCreator.GetTimeOffset(now, delay));
    }

    [Fact]
    public void Ids_count_the_repeating_reminder_so_the_next_one_does_not_take_its_id()
    {
        var plugin = InPlace();
        var model = new NotificationModel(plugin);
        var creator = new Creator(model) { ApiLevel = () => 30 };
        Assert.Equal(1, creator.CreateNotification(5, "a", "a", "t", null, false).Id);
        // The record made on the line before was never added, so this one gets id 1 again: adding
        // uses up an id, creating does not.
        var once = creator.CreateNotification(5, "a", "a", "t", null, false);
        creator.AddNotification(once);
        creator.AddNotification(once); // the same record is listed once
        var repeating = creator.CreateNotification(50, "r", "r", "t", null, false);
        creator.AddRepeatingNotification(repeating);

        // The repeating reminder is not in this list, yet the next id is 3. If ids were taken from
        // the list alone, the next reminder would also get 2 and would replace the repeating one
        // in the plugin.
        Assert.Equal([1], model.Notifications.Select(n => n.Id));
        Assert.Equal(2, repeating.Id);
        Assert.Equal(3, creator.CreateNotification(5, "b", "b", "t", null, false).Id);
        Assert.Equal("id = 1 :: Title = t :: Message = a :: Seconds = 5", once.ToString());
        // AddNotification only lists the one-off in the model, so the repeating reminder is the
        // single entry that has reached the plugin.
        Assert.True(Assert.Single(plugin.Scheduled()).Repeating);

        // Clearing also forgets the repeating reminder's share of the count, so numbering starts
        // at 1 again.
        model.Clear();
        Assert.Equal(1, model.NextId());
    }

    [Fact]
    public void The_simulated_plugin_keeps_one_entry_per_id_and_moves_what_falls_due_to_the_tray()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero));
        var plugin = InPlace(clock);
        var received = new List<int>();
        plugin.NotificationsReceived += list => received.AddRange(list.Select(n => n.Id));
        plugin.ScheduleNotification(60, "first", "a", 1, null);
        // Same id as the line before, so this entry takes its place and the due time becomes 30
        // seconds instead of 60.
        plugin.ScheduleNotification(30, "replaced", "b", 1, null);
        plugin.ScheduleRepeatingNotification(100, 100, "again", "c", 2, new Dictionary<string, string> { ["k"] = "v" });
        Assert.Equal(["replaced", "again"], plugin.Scheduled().Select(n => n.Title));

        // Update returns how many entries it moved. Nothing is due at 29 seconds and one entry is
        // at exactly 30, so the due moment itself counts as due.
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(0, plugin.Update());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, plugin.Update());
        Assert.Equal([2], plugin.Scheduled().Select(n => n.Id));

        // Three intervals pass at once (a long minimise): one showing, the next one interval ahead.
        clock.Advance(TimeSpan.FromSeconds(300));
        Assert.Equal(1, plugin.Update());
        // The clock stands at 330 seconds and the repeats fell due at 100, 200 and 300. The next
        // is at 400, 70 seconds ahead: the schedule keeps its rhythm instead of restarting from
        // the moment of Update.
        Assert.Equal(clock.GetUtcNow().AddSeconds(70), plugin.Scheduled().Single().Due);
        Assert.Equal([1, 2], received);
        Assert.Equal(["replaced", "again"], plugin.Tray().Select(n => n.Title));
        Assert.Equal("v", plugin.Tray()[1].UserData!["k"]);

        plugin.CancelAllNotifications();
        Assert.Empty(plugin.Scheduled());
        Assert.Equal(2, plugin.Tray().Count); // what reached the tray stays until tapped
    }

    [Fact]
    public void Start_announces_the_token_once_per_start_and_a_tap_leaves_the_tray()
    {
        var plugin = InPlace();
        var registrations = new List<(string, string)>();
        var taps = new List<ReceivedNotification>();
        // Subscribed before Initialize, because the token is announced during that call and a
        // later handler would miss it.
        plugin.RegistrationIdSent += (provider, id) => registrations.Add((provider, id));
        plugin.NotificationClicked += taps.Add;

        plugin.Initialize(NotificationHandler.PluginSettings);
        Assert.Equal([("SIM", "sim-test")], registrations);
        Assert.Equal(new NotificationSettings(true, 0, false), plugin.Settings);

        plugin.Deliver("Ana", "<b>hi</b>", null);
        var push = Assert.Single(plugin.Tray());
        Assert.True(push.Remote);
        // Click succeeds only while the entry is in the tray. The second call returns false and
        // raises no event, which the single recorded tap confirms.
        Assert.True(plugin.Click(push));
        Assert.False(plugin.Click(push));
        Assert.Same(push, Assert.Single(taps));
        Assert.Empty(plugin.Tray());
    }

    [Fact]
    public void The_device_token_is_made_once_and_kept_in_the_data_folder()
    {
        using var dir = new Vessa.Tests.net.TempDir();
        var first = SimulatedNotifications.DeviceToken(dir.Path);
        Assert.Matches("^sim-[0-9a-f]{32}$", first);
        Assert.Equal(first, SimulatedNotifications.DeviceToken(dir.Path));
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir.Path, SimulatedNotifications.TokenFile)));

        // The token comes from the file, not from memory: once the text is replaced, the first
        // value does not come back.
        File.WriteAllText(Path.Combine(dir.Path, SimulatedNotifications.TokenFile), "garbage");
        Assert.NotEqual(first, SimulatedNotifications.DeviceToken(dir.Path));
    }

    [Fact]
    public void The_registration_record_writes_its_two_keys_and_reads_missing_ones_as_unregistered()
    {
        var node = NotificationRegistrationData.Serializer.Default.Serialize(new NotificationRegistrationData { Registered = true, Token = "tok" });
        // Compares the exact text, so renaming or reordering the two keys fails here.
        Assert.Equal("""{"Registered":true,"Token":"tok"}""", node.ToJson());
        var back = NotificationRegistrationData.Serializer.Default.Deserialize(node);
        Assert.Equal((true, "tok"), (back.Registered, back.Token));

        var empty = NotificationRegistrationData.Serializer.Default.Deserialize(JsonNode.Parse("{}"));
        Assert.False(empty.Registered);
        Assert.Null(empty.Token);
    }

    [Fact]
    public void The_checker_passes_its_callbacks_on()
    {
        var done = new List<bool>();
        var enabled = 0;
        NotificationChecker.Instance.CheckDone = done.Add;
        NotificationChecker.Instance.Enabled = () => enabled++;
        try
        {
            // OnCheckDone hands its argument on, while OnCallback calls Enabled only for true: one
            // false and one true give a count of 1.
            NotificationChecker.OnCheckDone(true);
            NotificationChecker.OnCallback(false);
            NotificationChecker.OnCallback(true);
        }
        finally
        {
            NotificationChecker.Instance.CheckDone = null;
            NotificationChecker.Instance.Enabled = null;
        }
        Assert.Equal([true], done);
        Assert.Equal(1, enabled);
    }
}
