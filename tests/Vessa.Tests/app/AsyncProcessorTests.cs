/*
 * Checks the hand-over of actions to the main thread, delayed calls, cancelling, and the wall
 * clock that CoroutineRunner publishes. Nothing runs until the host steps a frame of 0.1 s. A
 * delay is itself handed over first, so its time starts counting one frame after the call, and the
 * frame counts below include that extra frame. Callbacks write their names to _calls, which the
 * tests then compare.
 */
using Kiln.Testing;
using Vessa.App;
using Kiln.Diagnostics;
using Kiln.Time;

namespace Vessa.Tests.app;

public class AsyncProcessorTests
{
    private readonly HeadlessHost _host = new(0.1f);
    private readonly AsyncProcessor _async;
    private readonly List<string> _calls = new();

    public AsyncProcessorTests()
    {
        _async = _host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
    }

    private void Record(string name) => _calls.Add(name);

    /// <summary>
    /// Gives delegates a target object: callback.Run written twice yields two equal delegates,
    /// while Run of another instance is unequal even with the same name.
    /// </summary>
    private sealed class Callback(List<string> calls, string name)
    {
        public void Run() => calls.Add(name);
    }

    [Fact]
    public void Actions_from_two_threads_all_run_in_one_frame_in_append_order()
    {
        var order = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var ran = new List<int>();
        var start = new ManualResetEventSlim();
        // The values are 0 to 499 from one thread and 1000 to 1499 from the other, so they cannot
        // collide.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < 500; i++)
            {
                var value = t * 1000 + i;
                // The lock spans both the note in order and the hand-over; without it the two
                // sequences could differ between the threads.
                lock (order)
                {
                    order.Enqueue(value);
                    _async.MoveToMainThread(() => ran.Add(value));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());
        // Both threads have ended and still nothing has run, so the actions wait for a frame and
        // do not run on the calling thread.
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(order.ToArray(), ran);
    }

    [Fact]
    public void An_action_handed_over_during_the_pass_runs_in_the_same_pass()
    {
        _async.MoveToMainThread(() => _async.MoveToMainThread(() => Record("nested")));
        // A null action is accepted and has no effect on the frame.
        _async.MoveToMainThread(null);
        _host.Step();
        Assert.Equal(["nested"], _calls);
    }

    [Fact]
    public void A_throwing_action_does_not_run_the_others_twice_or_skip_them()
    {
        using var log = new LogCapture();
        _async.MoveToMainThread(() => Record("first"));
        _async.MoveToMainThread(() => throw new InvalidOperationException("boom"));
        _async.MoveToMainThread(() => Record("third"));
        // Three frames, so an action left in the queue after the exception would show up as a
        // second "first" or "third".
        _host.Step(3);
        var logged = log.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Message).ToList();
        Assert.Equal(["first", "third"], _calls);
        Assert.Contains(logged, m => m.Contains("boom"));
    }

    [Fact]
    public void Delay_fires_once_after_the_scaled_time()
    {
        _async.Delay(TimeSpan.FromSeconds(0.5), () => Record("late"));
        _host.Step(5); // hand-over frame plus 0.4 s
        Assert.Empty(_calls);
        // The sixth frame brings the counted time to 0.5 s.
        _host.Step();
        Assert.Equal(["late"], _calls);
        _host.Step(20);
        Assert.Single(_calls);
        Assert.Equal(0, _async.PendingCallbackCount);
    }

    [Fact]
    public void Negative_delay_fires_in_the_frame_after_the_task_started()
    {
        // A negative delay is treated as already over, but it still takes the hand-over frame: the
        // first step starts the task, the second fires it.
        _async.Delay(TimeSpan.FromSeconds(-3), () => Record("now"));
        _host.Step();
        Assert.Empty(_calls);
        _host.Step();
        Assert.Equal(["now"], _calls);
    }

    [Fact]
    public void Time_scale_zero_stops_delays_but_not_next_frame_calls()
    {
        _host.Time.TimeScale = 0;
        _async.Delay(TimeSpan.FromSeconds(0.1), () => Record("delayed"));
        _async.DelayToNextFrame(() => Record("next"));
        // Thirty frames are 3 s of unscaled time, far beyond the 0.1 s delay, so the zero scale is
        // what holds it back.
        _host.Step(30);
        Assert.Equal(["next"], _calls);
        _host.Time.TimeScale = 1;
        _host.Step(3);
        Assert.Equal(["next", "delayed"], _calls);
    }

    [Fact]
    public void Cancel_stops_the_pending_call_and_is_harmless_otherwise()
    {
        var callback = new Callback(_calls, "cb");
        _async.CancelCallback(callback.Run); // never scheduled
        _async.Delay(TimeSpan.FromSeconds(0.2), callback.Run);
        // Has the same method but another target, so the scheduled callback must stay pending.
        _async.CancelCallback(new Callback(_calls, "other").Run);
        _host.Step();
        _async.CancelCallback(callback.Run); // an equal delegate, made afresh
        _host.Step(10);
        Assert.Empty(_calls);

        _async.DelayToNextFrame(callback.Run);
        _host.Step(3);
        _async.CancelCallback(callback.Run); // already fired
        _host.Step(3);
        Assert.Equal(["cb"], _calls);
    }

    [Fact]
    public void Scheduling_twice_and_cancelling_once_stops_only_the_second()
    {
        var fired = new List<double>();
        var callback = new Callback(_calls, "cb");
        void Run()
        {
            callback.Run();
            fired.Add(_host.Time.Time);
        }
        // Keeps one delegate for both schedules and the cancel, so the two pending calls cannot be
        // told apart by their action.
        Action action = Run;
        _async.Delay(TimeSpan.FromSeconds(0.2), action);
        _host.Step();
        var secondStart = _host.Time.Time;
        _async.Delay(TimeSpan.FromSeconds(0.5), action);
        _async.CancelCallback(action);
        _host.Step(20);

        // Fired once, at the first task's time: the one cancelled was the second.
        var at = Assert.Single(fired);
        // The first task started in the frame that ended at secondStart and fires about 0.2 s
        // later. The second would have fired about 0.6 s later, outside the range.
        Assert.InRange(at, secondStart + 0.1, secondStart + 0.35);
        Assert.Equal(0, _async.PendingCallbackCount);
    }

    [Fact]
    public void CoroutineRunner_publishes_the_engine_wall_clock_once_per_frame_and_nothing_before_its_first_frame()
    {
        _host.CreateNode("CoroutineRunner").AddComponent<CoroutineRunner>();
        Assert.Equal(DateTime.MinValue, CoroutineRunner.TimeNow);
        _host.Step();
        var first = CoroutineRunner.TimeNow;
        Assert.Equal(_host.WallClock.GetLocalNow().DateTime, first);
        // The published time is a value taken once per frame, so the shift must stay unseen until
        // the next step.
        _host.WallClock.Shift(TimeSpan.FromHours(-1));
        Assert.Equal(first, CoroutineRunner.TimeNow);
        _host.Step();
        // One hour back plus one frame of 0.1 s; the tolerance absorbs the rounding of the float
        // frame length.
        Assert.Equal(first - TimeSpan.FromHours(1) + TimeSpan.FromSeconds(_host.FrameSeconds), CoroutineRunner.TimeNow, TimeSpan.FromMilliseconds(1));
    }
}
