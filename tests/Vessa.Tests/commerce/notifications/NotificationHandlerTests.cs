/*
 * Tests how the game registers for notifications, schedules reminders when it is paused and passes
 * on a tapped push. Signals on the bus drive the handler: log in sets up the plug-in and clears
 * old reminders, a pause schedules new ones and a resume cancels them. The simulated plug-in
 * raises its events on its own threads, so tests step frames until the result shows up in the
 * profile or the receiver. Reminder times are checked against the real clock, with a few seconds
 * of tolerance.
 */
using Kiln.Diagnostics;
using Kiln.Signals;
using Platform;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Commerce.Notifications;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;
using Vessa.Tests.game.home.screen;
using Vessa.Tests.net;

namespace Vessa.Tests.commerce.notifications;

/// <summary>The composed game's notification handler over the simulated plug-in, its events raised on the plug-in's own threads.</summary>
[Collection(StaticNetState.Name)]
public sealed class NotificationHandlerTests : IDisposable
{
    private readonly HomeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The game resolves the plug-in by its interface; the cast gives access to the schedule, tray
    /// and delivery methods that only the simulation has.
    /// </summary>
    private SimulatedNotifications Plugin => (SimulatedNotifications)_rig.C.Resolve<INotificationManager>();

    private void Fire<T>(T signal) => _rig.C.Resolve<SignalBus>().Fire(signal);

    private void LogIn()
    {
        Fire(new LoggedInGameSignal());
        // Registration is answered from a plug-in thread, so the log in is complete only after
        // some frames have run.
        Assert.True(_rig.StepUntil(() => _rig.Profile.NotificationRegistrationData.Registered));
    }

    /// <summary>The schedule as (id, seconds from now, repeating).</summary>
    private List<(int Id, int Seconds, bool Repeating)> Schedule() =>
        [.. Plugin.Scheduled().Select(n => (n.Id, (int)Math.Round((n.Due - DateTimeOffset.UtcNow).TotalSeconds), n.Repeating))];

    [Fact]
    public void A_pause_after_log_in_schedules_the_reminders_under_distinct_ids_and_the_resume_cancels_them_all()
    {
        var attacked = _rig.AddFriend("f1", "Ana");
        // The friend was attacked ten minutes ago, which starts the wait that the fifth reminder
        // counts down.
        attacked.LastAttackTime = ProfileClock.ToUnixSeconds(ServerTime.Now.AddMinutes(-10));
        _rig.AddFriend("f2", "Bo"); // never attacked: does not reset the last attack
        LogIn();

        Fire(new ApplicationPausingSignal(pausing: true));

        var schedule = Schedule();
        Assert.True(_rig.C.Resolve<Vessa.Configs.GameConfigService>().GetNextAttackTimerInMinutes(out var timer));
        // The ids are compared in order, which also fixes the count at five before the times are
        // paired up by position below.
        Assert.Equal([1, 2, 3, 4, 5], schedule.Select(s => s.Id));
        Assert.Equal([false, false, false, true, false], schedule.Select(s => s.Repeating));
        // The first four fall due after 1, 2, 3 and 6 days. The fifth is the attack timer less the
        // 600 seconds already gone: a timer of 60 minutes would give 3600 - 600 = 3000. The lower
        // margin allows for time spent between scheduling and reading.
        Assert.All(schedule.Zip([86400, 172800, 259200, 518400, (int)timer * 60 - 600]), pair => Assert.InRange(pair.First.Seconds, pair.Second - 5, pair.Second + 1));
        Assert.Equal(TimeSpan.FromSeconds(518400), Plugin.Scheduled().Single(n => n.Repeating).Interval);

        Fire(new ApplicationPausingSignal(pausing: false, TimeSpan.FromSeconds(3)));
        Assert.Empty(Plugin.Scheduled());

        // A second pause builds the same schedule afresh, ids starting again at 1.
        Fire(new ApplicationPausingSignal(pausing: true));
        Assert.Equal([1, 2, 3, 4, 5], Schedule().Select(s => s.Id));
    }

    [Fact]
    public void Without_a_friends_last_attack_no_attack_reminder_is_scheduled()
    {
        _rig.AddFriend("f1", "Ana");
        LogIn();
        Fire(new ApplicationPausingSignal(pausing: true));
        // The friend has no attack time, so the fifth reminder is left out and the other four keep
        // their ids.
        Assert.Equal([1, 2, 3, 4], Schedule().Select(s => s.Id));
    }

    [Fact]
    public void Before_log_in_pauses_change_nothing_and_the_log_in_cancels_what_is_left()
    {
        // Plays a reminder left over from an earlier run, under an id outside the handler's own
        // range of 1 to 5.
        Plugin.ScheduleNotification(60, "left", "over", 9, null);
        Fire(new ApplicationPausingSignal(pausing: true));
        Fire(new ApplicationPausingSignal(pausing: false));
        Assert.Equal([9], Schedule().Select(s => s.Id));
        // The plug-in has no settings yet, so it is not initialized before log in. That is also
        // why both pauses above leave the old reminder alone.
        Assert.Null(Plugin.Settings);

        LogIn();
        // The log in cancels everything the plug-in holds, including ids this run did not
        // schedule.
        Assert.Empty(Plugin.Scheduled());
        Assert.Equal(NotificationHandler.PluginSettings, Plugin.Settings);
        Assert.Equal(Plugin.Token, _rig.Profile.NotificationRegistrationData.Token);
    }

    [Fact]
    public void The_same_registration_id_is_written_once_and_without_a_profile_it_is_ignored()
    {
        var handler = _rig.C.Resolve<NotificationHandler>();
        var lines = new List<string>();
        LogCallback listen = (message, _, _) =>
        {
            // The listener hears the whole game's log, so lines are filtered by prefix. The lock
            // is needed because messages may be logged from other threads.
            if (message.StartsWith("Notifications :: ", StringComparison.Ordinal)) lock (lines) lines.Add(message);
        };
        Log.MessageReceived += listen;
        try
        {
            handler.OnRegistrationId("SIM", "sim-0123456789abcdef");
            _rig.Profile.NotificationRegistrationData.Token = "sim-0123456789abcdef";
            handler.OnRegistrationId("SIM", "sim-0123456789abcdef");
            handler.OnRegistrationId("SIM", "sim-fedcba9876543210");
        }
        finally { Log.MessageReceived -= listen; }

        // The middle call repeats the id already in the profile and is only reported, while the
        // third brings a new one and replaces it. The log shows the first six characters of an id
        // and never the whole.
        Assert.Equal(["Notifications :: Registered SIM registartionId sim-01…", "Notifications :: already registered SIM registartionId sim-01…",
            "Notifications :: Registered SIM registartionId sim-fe…"], lines);
        Assert.Equal("sim-fedcba9876543210", _rig.Profile.NotificationRegistrationData.Token);

        _rig.C.Resolve<Box<PlayerData>>().Value = null!;
        handler.OnRegistrationId("SIM", "sim-other"); // no profile: nothing to write into, no failure
    }

    [Fact]
    public void A_tapped_push_reaches_the_receiver_on_the_main_thread_and_finds_its_listener()
    {
        LogIn();
        var receiver = _rig.C.Resolve<NotificationHandler>().Receiver;
        // The payload's event type is the key by which the receiver looks up its listener.
        Plugin.Deliver("Vessa Fight", "Tournament tonight", new Dictionary<string, string> { [NotificationReceiver.KeyEventType] = NotificationReceiver.KeyEvent });
        var entry = Assert.Single(Plugin.Tray());

        Assert.True(Plugin.Click(entry));
        // The click is raised on a plug-in thread, and the receiver gets it only when a later
        // frame runs on the main thread.
        Assert.True(_rig.StepUntil(() => receiver.LastFound != null));
        Assert.Equal(NotificationReceiver.KeyEvent, receiver.LastFound!.Key);
        // The tapped entry has also left the tray.
        Assert.Empty(Plugin.Tray());
    }
}
