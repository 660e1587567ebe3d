/*
 * Pins down how a wired controller and its bound window behave when opened, closed, unbound,
 * destroyed or asked whether they may unload. The tests drive a WindowRig: they put a window in
 * it, call Open or Close on the controller, step the host by frames or seconds, and read what the
 * rig recorded in Journal and Telemetry. Stepping matters, because an open window's close report
 * is deferred and an animated close waits for time to pass. xUnit builds a new instance of the
 * class per test, so the rig isn't shared between tests.
 */
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Vessa.Tests.net;
using Wired;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, so this class doesn't overlap with others
/// that carry the same collection name.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class WiredControllerTests : IDisposable
{
    private readonly WindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Telemetry_names_the_window_once_per_real_transition()
    {
        _rig.Instantiate();
        _rig.Controller.Open(null);
        // A repeated Open, like the repeated Close below, changes no state and must add no
        // telemetry entry.
        _rig.Controller.Open(null);
        _rig.Host.Step();
        _rig.Controller.Close();
        _rig.Controller.Close();
        _rig.Host.Step(3);
        _rig.Controller.Open(null);

        Assert.Equal(["window-opened:Map", "window-closed:Map", "window-opened:Map"], _rig.Telemetry);
        // Opening again puts the unload time back to MaxValue, so the time set by the earlier
        // close no longer applies.
        Assert.Equal(DateTime.MaxValue, _rig.Controller.UnloadTime);
    }

    [Fact]
    public void Telemetry_counts_a_close_animation_as_one_close_and_an_open_that_cancels_it_as_an_open()
    {
        _rig.Opened(() => ProbeTemplate.Build(animator: true));
        _rig.Controller.Close();
        // This Close falls into the waiting animation and adds no entry. The Open after it cancels
        // the wait and is counted, although the window was never hidden.
        _rig.Controller.Close();
        _rig.Controller.Open(null);
        _rig.Controller.Close();
        _rig.Host.StepSeconds(0.2);
        _rig.Controller.Close();

        Assert.Equal(["window-opened:Map", "window-closed:Map", "window-opened:Map", "window-closed:Map"], _rig.Telemetry);
        Assert.False(_rig.Controller.IsOpen());
    }

    [Fact]
    public void The_close_report_comes_at_once_for_a_closed_window_and_in_a_later_frame_for_an_open_one()
    {
        var window = _rig.Instantiate();
        _rig.Journal.Clear();
        _rig.Controller.Close();
        Assert.Equal(["report:Map"], _rig.Journal);
        Assert.False(window.Node.ActiveSelf);

        _rig.Controller.Open(null);
        _rig.Host.Step();
        _rig.Journal.Clear();
        _rig.Controller.Close();
        Assert.False(window.Node.ActiveSelf);
        Assert.Empty(_rig.Journal);
        _rig.Host.Step();
        Assert.DoesNotContain("report:Map", _rig.Journal);
        Assert.True(_rig.Host.StepUntil(() => _rig.Journal.Contains("report:Map"), 3));
        // Three more frames show that the report isn't sent a second time.
        _rig.Host.Step(3);
        Assert.Equal(["close", "report:Map"], _rig.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Close_hides_at_once_or_after_the_close_animation(bool animator)
    {
        var window = _rig.Opened(() => ProbeTemplate.Build(animator));
        _rig.Controller.Close();
        // Without an animator the node is inactive as soon as Close returns. With one, the node
        // stays active and IsOpen stays true until the wait ends.
        Assert.Equal(!animator, !window.Node.ActiveSelf);
        Assert.Equal(animator, _rig.Controller.IsOpen());
        if (!animator) return;
        Assert.True(window.SubAnimator!.IsTriggerSet(Animator.StringToHash("Close")));
        _rig.Host.StepSeconds(0.12);
        Assert.False(window.Node.ActiveSelf);
    }

    public static TheoryData<string, bool> UnloadCases => new()
    {
        { "flag off", false },
        { "never opened or closed", false },
        { "open", false },
        { "at the unload time", false },
        { "after the unload time", true },
        { "window destroyed", false },
    };

    [Theory]
    [MemberData(nameof(UnloadCases))]
    public void Can_unload_only_a_closed_living_window_past_its_unload_time_with_unloading_allowed(string state, bool expected)
    {
        var controller = _rig.Controller;
        var window = _rig.Instantiate();
        controller.SetCanUnload(state != "flag off");
        // Read before Close and with no frame stepped in between, so the unload time can be
        // compared exactly.
        var closedAt = _rig.Host.WallClock.GetLocalNow().DateTime;
        if (state == "open") controller.Open(null);
        else if (state != "never opened or closed") controller.Close();
        if (state == "window destroyed") KilnObject.Destroy(window.Node);

        var unloadAt = closedAt + WiredController<ProbeWindow.ViewData>.UnloadDelay;
        Assert.Equal(state switch { "open" => DateTime.MaxValue, "never opened or closed" => null, _ => unloadAt }, controller.UnloadTime);
        // At the unload time itself the answer must still be no, and one tick later a closed
        // window may go. An open window's unload time is MaxValue, so it is asked one tick before
        // that.
        var now = state == "at the unload time" ? unloadAt : state == "open" ? DateTime.MaxValue.AddTicks(-1) : unloadAt.AddTicks(1);
        Assert.Equal(expected, controller.CanUnload(now));
    }

    [Fact]
    public void Without_a_living_window_the_controller_answers_no_logs_open_and_close_and_still_reports_the_close()
    {
        var controller = _rig.Controller;
        using (var log = new LogCapture())
        {
            Assert.False(controller.TryGetTransform(out var none));
            Assert.Null(none);
            controller.Open(null);
            controller.Close();
            // One error for Open and one for Close; TryGetTransform answers false without adding a
            // third.
            Assert.Equal(2, log.Messages.Count(m => m.Type == LogType.Error && m.Message.StartsWith("ProbeController.", StringComparison.Ordinal)));
        }
        Assert.Equal(["report:Map"], _rig.Journal);
        Assert.Empty(_rig.Telemetry);

        var window = _rig.Opened();
        Assert.True(controller.TryGetTransform(out var transform));
        Assert.Same(window.Transform, transform);
        KilnObject.Destroy(window.Node);
        Assert.False(controller.TryGetTransform(out transform));
        Assert.Null(transform);
        Assert.False(controller.IsOpen());
        Assert.False(controller.ShouldUpdate());
        // The reference outlives the destroyed node, so a non-null BoundWindow doesn't prove that
        // the window is alive.
        Assert.Same(window, controller.BoundWindow);
    }

    [Fact]
    public void Unbinding_clears_the_windows_listeners_and_keeps_the_window()
    {
        var window = _rig.Instantiate();
        var heard = 0;
        window.EventDispatcher.AddListener(_ => heard++);
        _rig.Controller.UnbindWindow();
        window.EventDispatcher.Dispatch(default);
        Assert.Equal(0, heard);
        Assert.Same(window, _rig.Controller.BoundWindow);
    }
}
