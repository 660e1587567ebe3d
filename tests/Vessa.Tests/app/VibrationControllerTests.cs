/*
 * Checks which haptic calls the vibration controller makes, and when. The controller runs its coin
 * trickle as a coroutine on a headless host at 60 frames a second, and the desktop haptics object
 * records each call for the tests to read. A trickle request works as a switch: one call turns it
 * on, the next turns it off and lets a few last ticks run out. Time moves only when a test steps
 * the host, and a fixed seed makes the random gaps and strengths repeatable.
 */
using Kiln.Animation;
using Kiln.Testing;
using Platform;
using Vessa.App;
using Vessa.Tests.net.sync;
using TYPE = Vessa.App.VibrationController.TYPE;

namespace Vessa.Tests.app;

/// <summary>The coroutine host publishes the process-wide frame time, which another test reads: these run apart.</summary>
[Collection(SyncCollection.Name)]
public class VibrationControllerTests
{
    private const int Seed = 1234;

    private readonly HeadlessHost _host = new(1f / 60f);
    private readonly DesktopHaptics _haptics = new();
    private readonly VibrationController _vibration;

    public VibrationControllerTests()
    {
        // The runner has to sit on a node of the host that the tests step, since that is what
        // advances the trickle coroutine.
        var runner = _host.CreateNode("CoroutineRunner").AddComponent<CoroutineRunner>();
        _vibration = new VibrationController(_haptics, runner, _host.Engine, new RandomSource(Seed));
    }

    public static TheoryData<TYPE, HapticCallKind, long[], int[]> Patterns => new()
    {
        { TYPE.SHORT, HapticCallKind.Duration, [1], [255] },
        { TYPE.MEDIUM, HapticCallKind.Duration, [30], [255] },
        { TYPE.EXPLOSION, HapticCallKind.Pattern, [0, 40, 0, 40, 0, 40, 0, 40, 0, 40], [0, 250, 0, 200, 0, 150, 0, 100, 0, 50] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_kind_plays_its_exact_pattern_once(TYPE type, HapticCallKind kind, long[] pattern, int[] amplitudes)
    {
        _vibration.Vibrate(type);
        // Ten extra frames give a repeated or late call the time to appear before exactly one is
        // expected.
        _host.Step(10);
        var call = Assert.Single(_haptics.Calls);
        Assert.Equal(kind, call.Kind);
        Assert.Equal(pattern, call.Pattern);
        Assert.Equal(amplitudes, call.Amplitudes);
        Assert.Equal(-1, call.Repeat);
    }

    [Fact]
    public void Two_trickle_calls_within_one_tick_give_the_first_tick_and_four_more_of_seeded_gap_and_strength()
    {
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        // This second call turns the trickle off again before a frame has passed. One tick has
        // already played and four more wind it down, which makes five.
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        _host.StepSeconds(2);

        // A second source with the same seed replays the controller's draws. They must be taken in
        // the same order, gap first and then strength for each tick; an extra draw in the
        // controller would shift all later values.
        var expected = new RandomSource(Seed);
        Assert.Equal(5, _haptics.Calls.Count);
        foreach (var call in _haptics.Calls)
        {
            var gap = expected.Range(20, 70);
            var strength = expected.Range(170, 255);
            Assert.Equal([0L, 1L, gap], call.Pattern);
            Assert.Equal([0, strength, 0], call.Amplitudes);
            Assert.Equal(-1, call.Repeat);
        }
        Assert.False(_vibration.IsTrickling);
        Assert.False(_vibration.ShouldTrickle);
        Assert.Equal(0, _vibration.CoinTrickleRepeats);
    }

    [Fact]
    public void A_trickle_never_switched_off_stops_after_three_seconds_and_the_next_call_only_switches_it_off()
    {
        var start = _host.Time.Time;
        var lastTick = start;
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        // 300 frames are five seconds, well past the three-second limit, so a trickle that failed
        // to stop would be noticed.
        for (var i = 0; i < 300; i++)
        {
            var before = _haptics.Calls.Count;
            _host.Step();
            if (_haptics.Calls.Count > before) lastTick = _host.Time.Time;
        }

        Assert.InRange(lastTick - start, 2.9, 3.0 + 1e-6);
        // Gaps lie between 20 and 70 milliseconds, so three seconds hold at least 3000 / 70 = 42
        // ticks and at most 3000 / 20 + 1 = 151, counting the one at the start.
        Assert.InRange(_haptics.Calls.Count, 3000 / 70, 3000 / 20 + 1);
        Assert.False(_vibration.IsTrickling);
        // The time limit ends the task but leaves the switch on. That is why the next call below
        // only turns it off, plays nothing and starts no second task.
        Assert.True(_vibration.ShouldTrickle);

        var ticks = _haptics.Calls.Count;
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        _host.StepSeconds(1);
        Assert.False(_vibration.ShouldTrickle);
        Assert.Equal(ticks, _haptics.Calls.Count);
        Assert.Equal(1, _vibration.TrickleTasksStarted);
    }

    [Fact]
    public void A_trickle_call_while_winding_down_switches_it_back_on_and_resets_the_count_without_a_second_task()
    {
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        _host.Step(3);
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        // Waits until two of the four wind-down ticks are used, so that the reset to 4 below can
        // be seen.
        Assert.True(StepUntil(() => _vibration.CoinTrickleRepeats == 2));

        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        Assert.True(_vibration.ShouldTrickle);
        Assert.Equal(4, _vibration.CoinTrickleRepeats);
        _host.Step(10);
        Assert.Equal(4, _vibration.CoinTrickleRepeats); // on again: the ticks no longer count down
        Assert.True(_vibration.IsTrickling);

        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        var ticks = _haptics.Calls.Count;
        _host.StepSeconds(1);
        // Switched off again, the trickle plays the full four last ticks, not the two that were
        // left before the reset.
        Assert.Equal(ticks + 4, _haptics.Calls.Count);
        Assert.Equal(1, _vibration.TrickleTasksStarted);
        Assert.False(_vibration.IsTrickling);

        // Idle again: the next arrival starts a new trickle.
        _vibration.Vibrate(TYPE.COIN_TRICKLE);
        Assert.Equal(2, _vibration.TrickleTasksStarted);
        // Four wind-down ticks plus one from the new trickle, which plays inside the Vibrate call
        // before any frame is stepped.
        Assert.Equal(ticks + 5, _haptics.Calls.Count);
    }

    [Fact]
    public void Disposing_the_controller_releases_the_vibration_engine()
    {
        _vibration.Dispose();
        Assert.True(_haptics.Released);
        // The release is recorded as a call too, and as nothing else was played it must be the
        // single entry.
        Assert.Equal(HapticCallKind.Release, Assert.Single(_haptics.Calls).Kind);
    }

    /// <summary>
    /// Gives up after 120 frames, two seconds of host time, and returns false so that the caller's
    /// assertion fails instead of looping on.
    /// </summary>
    private bool StepUntil(Func<bool> condition) => _host.StepUntil(condition, 120);
}
