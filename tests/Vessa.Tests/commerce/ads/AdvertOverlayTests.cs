/*
 * Drives the desktop advert overlay through the simulated mediation and checks the order of its
 * events and when its buttons work. The constructor creates overlay and mediation, subscribes to
 * the events and waits until a rewarded advert is loaded, so each test can call Show at once. The
 * first class calls the buttons' click handlers directly. The second class sends clicks through
 * the host's input, since it has to show that the touch blocker does not swallow them.
 */
using Kiln.Controls;
using Kiln.EventSystems;
using Kiln.Testing;
using Platform;

namespace Vessa.Tests.commerce.ads;

/// <summary>The desktop's advert overlay over the simulated mediation: Finish only after the countdown, Close at any time.</summary>
public sealed class AdvertOverlayTests
{
    /// <summary>
    /// Each step moves time by 0.1 seconds, which the step counts in the countdown test rely on.
    /// </summary>
    private readonly HeadlessHost _host = new(0.1f);
    private readonly DesktopAdvertOverlay _overlay;
    private readonly SimulatedAdvertSdk _sdk;
    /// <summary>
    /// A concurrent queue, because the mediation may raise its events on another thread while the
    /// test reads them.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _events = new();

    public AdvertOverlayTests()
    {
        _overlay = DesktopAdvertOverlay.Create(_host.Scene);
        _sdk = new SimulatedAdvertSdk(new SimulatedAdvertSettings { LoadDelay = TimeSpan.Zero, Countdown = TimeSpan.FromSeconds(1) }) { Overlay = _overlay };
        _sdk.Displayed += (_, _) => _events.Enqueue("displayed");
        _sdk.ReceivedReward += (_, _, _) => _events.Enqueue("reward");
        _sdk.Hidden += (_, _) => _events.Enqueue("hidden");
        _sdk.Load(AdvertFormat.Rewarded, "u");
        Wait(() => _sdk.IsReady(AdvertFormat.Rewarded, "u"));
    }

    private void Wait(Func<bool> condition)
    {
        // The limit is real time, not host time, so a condition that never comes true fails the
        // test after ten seconds instead of hanging it.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "condition not met");
            _host.Step();
            // Host steps alone do not let work on other threads go on, so each turn also gives it
            // a moment of real time.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Calls the button's handler without any hit test, so it reaches the button even when it is
    /// covered or not yet usable.
    /// </summary>
    private void Click(string name) =>
        _host.Scene.Find(DesktopAdvertOverlay.NodeName)!.Find("Panel/" + name)!.GetComponent<Button>()!.OnPointerClick(new PointerEvent(_host.Events));

    [Fact]
    public void Finish_waits_for_the_countdown_then_rewards_and_hides()
    {
        _sdk.Show(AdvertFormat.Rewarded, "u");
        Wait(() => _overlay.Showing);
        // Pressed too early on purpose: the overlay must ignore this and still be showing
        // afterwards.
        Click(DesktopAdvertOverlay.FinishName);
        _host.Step(3);
        Assert.True(_overlay.Showing);
        Assert.False(_overlay.FinishUsable);
        Assert.StartsWith("Reward in", _overlay.CountdownText);
        // Three steps gave about 0.3 seconds; ten more bring it to 1.3, past the one-second
        // countdown.
        _host.Step(10);
        Assert.True(_overlay.FinishUsable);
        Click(DesktopAdvertOverlay.FinishName);
        Wait(() => _events.Contains("hidden"));
        Assert.Equal(["displayed", "reward", "hidden"], _events);
        Assert.False(_overlay.Showing);
        // A shown advert is used up, so another must be loaded before the next show.
        Assert.False(_sdk.IsReady(AdvertFormat.Rewarded, "u"));
    }

    [Fact]
    public void Close_early_hides_without_a_reward()
    {
        _sdk.Show(AdvertFormat.Rewarded, "u");
        Wait(() => _overlay.Showing);
        Click(DesktopAdvertOverlay.CloseName);
        Wait(() => _events.Contains("hidden"));
        Assert.Equal(["displayed", "hidden"], _events);
    }
}

/// <summary>The advert services hold the touch blocker up while an advert shows: the overlay's buttons must still take taps.</summary>
public sealed class AdvertOverlayOverBlockerTests : IDisposable
{
    private readonly Vessa.Tests.ui.windows.PopupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_tap_reaches_the_overlay_while_the_touch_blocker_is_up()
    {
        var overlay = DesktopAdvertOverlay.Create(_rig.Host.Scene);
        // Opened after the overlay was created, so the overlay must stay on top whatever the order
        // of creation.
        _rig.Ui.Open<Wired.TouchBlockerController>();
        var choices = new List<AdvertViewerChoice>();
        // The overlay is presented without the mediation, so the choice comes straight back to the
        // list.
        overlay.Present(AdvertFormat.Rewarded, TimeSpan.Zero, choices.Add);
        _rig.Host.Step(2);
        Assert.True(_rig.Container.Resolve<Wired.TouchBlockerController>().IsOpen());
        Assert.True(overlay.Showing);

        _rig.Host.Click(_rig.Host.Scene.Find(DesktopAdvertOverlay.NodeName)!.Find("Panel/" + DesktopAdvertOverlay.CloseName)!);
        _rig.Host.Step(2);
        Assert.Equal([AdvertViewerChoice.ClosedEarly], choices);
    }
}
