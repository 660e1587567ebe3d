/*
 * Runs coroutines and fixed updates in a headless host whose frames last 0.1 s, so every wait can
 * be expressed as a number of Step calls. A test starts a routine on a behaviour, steps the host,
 * then inspects a log or counter the routine writes to. Changing TimeScale separates scaled waits
 * from real ones, since frames keep coming while scaled time stands still. The small nested
 * behaviours exist to own routines or to count callbacks.
 */
using System.Collections;
using Kiln.Testing;
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Time;

namespace Kiln.Tests.Scene;

public class RoutineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case begins with its
    /// own host at frame zero and changes to TimeScale do not carry over.
    /// </summary>
    private readonly HeadlessHost _host = new(0.1f);

    private sealed class Runner : Behaviour { }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("after-frame");
        yield return Wait.Seconds(0.5f);
        log.Add("after-scaled");
        yield return Wait.Realtime(0.5f);
        log.Add("after-real");
    }

    [Fact]
    public void Waits_follow_scaled_and_real_time()
    {
        var log = new List<string>();
        var runner = _host.CreateNode().AddComponent<Runner>();
        var routine = runner.StartRoutine(Steps(log));
        // StartRoutine runs the body up to its first yield at once, before any frame is stepped.
        Assert.Equal(["begin"], log);

        _host.Step();
        Assert.Equal("after-frame", log[^1]);

        _host.Engine.Time.TimeScale = 0f;
        // Ten frames are 1 s of real time, twice the wait, so a wait that used the real clock
        // would have ended here.
        _host.Step(10);
        Assert.Equal("after-frame", log[^1]); // scaled time stood still

        _host.Engine.Time.TimeScale = 1f;
        // Five frames of 0.1 s make up the 0.5 s of scaled time the wait asks for.
        _host.Step(5);
        Assert.Equal("after-scaled", log[^1]);

        // Scaled time is stopped again, so only the real clock can finish the last wait.
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(5);
        Assert.Equal("after-real", log[^1]);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_waits_for_a_nested_one_and_for_a_condition()
    {
        var log = new List<string>();
        var ready = false;
        var runner = _host.CreateNode().AddComponent<Runner>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine; the outer one continues only
            // when the inner has ended, which is why \"outer\" follows \"inner-done\".
            yield return Inner();
            log.Add("outer");
            yield return Wait.Until(() => ready);
            log.Add("ready");
        }
        runner.StartRoutine(Outer());
        _host.Step(3);
        Assert.Equal(["inner", "inner-done", "outer"], log);
        // The condition is read again as frames pass, so one more step is enough after the
        // captured variable changes.
        ready = true;
        _host.Step();
        Assert.Equal("ready", log[^1]);
    }

    public static TheoryData<string> Stops => ["handle", "disable", "deactivate", "destroy", "throw"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_routine_stops_by_handle_disable_deactivate_destroy_or_exception(string how)
    {
        var ticks = 0;
        var runner = _host.CreateNode().AddComponent<Runner>();
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                // The first tick happens inside StartRoutine, so the second comes in the first
                // stepped frame, where the exception ends the routine without leaving Step.
                if (how == "throw" && ticks == 2) throw new InvalidOperationException("routine failed");
                yield return null;
            }
        }
        var routine = runner.StartRoutine(Forever());
        _host.Step(2);
        // \"throw\" has no case, because by now that routine has ended on its own.
        switch (how)
        {
            case "handle": runner.StopRoutine(routine); break;
            case "disable": runner.Enabled = false; break;
            case "deactivate": runner.Node.SetActive(false); break;
            case "destroy": KilnObject.Destroy(runner); break;
        }
        // Taken after the stop, so even a single further resume in the next three frames makes the
        // counts differ.
        var before = ticks;
        _host.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void A_routine_started_during_an_update_resumes_on_the_next_frame()
    {
        var log = new List<int>();
        var starter = _host.CreateNode().AddComponent<StartsInUpdate>();
        starter.Log = log;
        _host.Step();
        // The routine starts in the update of frame 1 and yields. Were it resumed later in that
        // same frame, the log would already hold [1, 1].
        Assert.Equal([1], log);
        _host.Step();
        Assert.Equal([1, 2], log);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public List<int> Log = [];
        private bool _started;

        protected internal override void OnUpdate()
        {
            // Without this guard each frame's update would start another routine and add extra
            // entries to the log.
            if (_started) return;
            _started = true;
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            Log.Add(Engine!.Time.FrameCount);
            yield return null;
            Log.Add(Engine!.Time.FrameCount);
        }
    }

    [Fact]
    public void Fixed_updates_follow_scaled_time_at_their_rate()
    {
        var counter = _host.CreateNode().AddComponent<FixedCounter>();
        // A frame of 0.1 s holds five fixed steps of 0.02 s, so ten frames give 50.
        _host.Engine.Time.FixedDeltaTime = 0.02f;
        _host.Step(10); // 1 s of frames of 0.1 s
        Assert.Equal(50, counter.Steps);
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(10);
        // With no scaled time passing, no fixed step comes due, though ten frames run.
        Assert.Equal(50, counter.Steps);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedUpdate() => Steps++;
    }

    [Fact]
    public void Frame_time_counts_frames_and_scales()
    {
        _host.Step(10);
        Assert.Equal(10, _host.Time.FrameCount);
        Assert.Equal(1.0, _host.Time.Time, 5);
        // Ten frames at half speed add 0.5 s to the scaled clock (1.0 to 1.5) but a full second to
        // the unscaled one (1.0 to 2.0); each scaled frame is 0.05 s.
        _host.Engine.Time.TimeScale = 0.5f;
        _host.Step(10);
        Assert.Equal(1.5, _host.Time.Time, 5);
        Assert.Equal(2.0, _host.Time.UnscaledTime, 5);
        Assert.Equal(0.05f, _host.Time.DeltaTime, 5);
    }

    [Fact]
    public void A_wait_condition_that_throws_stops_only_its_routine_and_the_frame_goes_on()
    {
        using (var log = new LogCapture("routine of Runner", onlyThisThread: true))
        {
            var runner = _host.CreateNode().AddComponent<Runner>();
            string? gone = "here";
            // The lambda captures the variable and not its value. While it holds \"here\" the
            // condition is merely false and the routine waits; once it is null, reading Length
            // throws at the next check.
            var broken = runner.StartRoutine(WaitOn(() => gone!.Length == 0));
            var ticks = 0;
            var healthy = runner.StartRoutine(Count(() => ticks++));
            gone = null; // what the condition reads has gone away
            var updates = _host.CreateNode().AddComponent<Quiet>();

            _host.Step(3);
            Assert.False(broken.IsRunning);
            Assert.True(healthy.IsRunning);
            // One tick on starting plus one in each of three frames. The failing routine was
            // started first, so this also shows that its exception does not cut off the routine
            // after it.
            Assert.Equal(4, ticks);
            Assert.Equal(3, updates.Updates);
            // A single entry means the failed condition is not tried and logged again in the later
            // frames.
            Assert.Single(log.Messages, m => m.Type == LogType.Exception && m.Message.Contains(nameof(NullReferenceException)));
        }

        static IEnumerator WaitOn(Func<bool> condition)
        {
            yield return Wait.Until(condition);
        }

        static IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }
}
