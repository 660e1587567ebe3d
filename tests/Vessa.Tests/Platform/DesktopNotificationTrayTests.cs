/*
 * Follows a scheduled reminder and a pushed message from the simulated notifications into the
 * on-screen tray, then taps one. The fake clock decides when the reminder falls due, and the tray
 * takes up changes only when the host steps a frame.
 */
using Kiln.Testing;
using Microsoft.Extensions.Time.Testing;
using Platform;

namespace Vessa.Tests.Platform;

public class DesktopNotificationTrayTests
{
    [Fact]
    public void The_tray_shows_what_fell_due_and_pushes_as_plain_text_and_a_tap_raises_the_click()
    {
        var host = new HeadlessHost();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero));
        // The raise delegate runs its action at once, so a click reaches the handler without a
        // queue to pump.
        var notifications = new SimulatedNotifications("sim-t", clock, raise: static a => a());
        var tray = DesktopNotificationTray.Create(host.Scene, notifications);
        var clicked = new List<ReceivedNotification>();
        notifications.NotificationClicked += clicked.Add;

        notifications.ScheduleNotification(60, "Vessa Fight", "Time to play", 1, null);
        host.Step();
        Assert.Empty(tray.Texts);

        // Due while nobody looks (a minimised window): it is in the tray on the next frame.
        clock.Advance(TimeSpan.FromSeconds(61));
        notifications.Deliver("<i>Ana</i>", "sent <color=red>you</color> a message", new Dictionary<string, string> { ["event_type"] = "notification_event" });
        host.Step();

        // Newest first: the reminder reached the tray in the frame after the push.
        Assert.Equal(["<b>Vessa Fight</b>\nTime to play", "<b>&lt;i&gt;Ana&lt;/i&gt;</b>\nsent &lt;color=red&gt;you&lt;/color&gt; a message"], tray.Texts);

        host.Click(host.Scene.Find(DesktopNotificationTray.NodeName)!.FindInDescendants(DesktopNotificationTray.EntryName + "1")!);
        host.Step();
        // The click carries the raw title. Escaping is applied just to the text that the tray
        // displays, and the tapped entry is gone after the next frame.
        Assert.Equal("<i>Ana</i>", Assert.Single(clicked).Title);
        Assert.Equal(["<b>Vessa Fight</b>\nTime to play"], tray.Texts);
        Assert.Equal("notification_event", clicked[0].UserData!["event_type"]);
    }
}
