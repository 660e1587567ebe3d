/*
 * Checks how long a desktop toast stays up and that a newer one takes its place, with time driven
 * by stepping the headless host.
 */
using Kiln.Diagnostics;
using Kiln.Testing;
using Platform.Toast;

namespace Vessa.Tests.Platform;

public class DesktopToastTests
{
    [Fact]
    public void A_toast_is_logged_shows_for_two_seconds_and_a_new_one_replaces_it()
    {
        var host = new HeadlessHost();
        var toast = DesktopToast.Create(host.Scene);
        // The presenter is static, so the finally block puts the earlier one back for later tests.
        var previous = AndroidToast.Presenter;
        AndroidToast.Presenter = toast;
        try
        {
            using var log = new LogCapture();
            AndroidToast.Show("Saved");
            Assert.Equal(1, log.Count(AndroidToast.LogPrefix + "Saved"));
            host.StepSeconds(1.5);
            Assert.Equal("Saved", toast.Shown);
            AndroidToast.Show("Sent");
            // Three seconds after the first toast "Sent" is still up, so its two seconds began
            // afresh; 0.6 more makes 2.1 and clears it.
            host.StepSeconds(1.5);
            Assert.Equal("Sent", toast.Shown);
            host.StepSeconds(0.6);
            Assert.Null(toast.Shown);
        }
        finally
        {
            AndroidToast.Presenter = previous;
        }
    }
}
