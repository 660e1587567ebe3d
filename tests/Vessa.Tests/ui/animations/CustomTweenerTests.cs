/*
 * Tests CustomTweener, which moves a value from start to end over a duration and hands it to a
 * callback once per frame. Tweens come from the scene's TweenerBuilder and run while registered in
 * the kernel's Tickables, so the tests watch that list beside the delivered values and the stop
 * count. A frame lasts 0.25 s, which keeps the expected values exact.
 */
using Kiln.Injection;
using Vessa.UI;

namespace Vessa.Tests.Ui.Animations;

public class CustomTweenerTests
{
    private readonly AnimationScene _scene = new(frameSeconds: 0.25f);
    private readonly List<float> _values = [];
    private int _stops;

    private LifecycleList<ITickable> Tickables => _scene.Context.Kernel.Tickables;

    /// <summary>
    /// Without a receiver the tweener gets no change callback at all, which is a case of its own
    /// below.
    /// </summary>
    private CustomTweener Tween(float from, float to, float seconds, bool receiver = true)
    {
        var tweener = _scene.Tweeners.Create().StartValue(from).EndValue(to).Duration(seconds).OnStop(() => _stops++);
        return receiver ? tweener.OnChange(_values.Add) : tweener;
    }

    [Fact]
    public void A_tween_delivers_its_start_value_at_once_then_one_value_per_frame_and_stops_at_the_end()
    {
        var tweener = Tween(0f, 10f, 1f).Start();
        Assert.Equal([0f], _values);
        Assert.True(Tickables.Contains(tweener));

        // A frame adds 10 × 0.25 / 1 = 2.5, so four steps reach the end. The other two show that
        // nothing is delivered after the stop.
        _scene.Host.Step(6);

        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f], _values);
        Assert.Equal((false, 1), (tweener.InProgress, _stops));
        Assert.False(Tickables.Contains(tweener));

        // A stopped tweener starts again from its start value.
        tweener.Start();
        _scene.Host.Step();
        Assert.Equal([0f, 2.5f, 5f, 7.5f, 10f, 0f, 2.5f], _values);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Without_a_positive_duration_start_delivers_the_end_value_and_stops_before_it_returns(float seconds)
    {
        var tweener = Tween(3f, 10f, seconds).Start();

        // The start value 3 is skipped and the stop callback has already run when Start returns,
        // so callers must have their callbacks set before starting.
        Assert.Equal([10f], _values);
        Assert.Equal((false, 1), (tweener.InProgress, _stops));
        Assert.False(Tickables.Contains(tweener));
    }

    [Fact]
    public void Stop_ends_only_a_running_tween_and_runs_its_stop_callback_once()
    {
        var tweener = Tween(0f, 10f, 1f);
        // Stopping a tweener that was never started must not run the callback, and neither must
        // the second of the two stops below.
        tweener.Stop();
        Assert.Equal(0, _stops);

        tweener.Start();
        _scene.Host.Step();
        tweener.Stop();
        tweener.Stop();
        _scene.Host.Step(4);

        Assert.Equal(1, _stops);
        Assert.Equal([0f, 2.5f], _values);
        Assert.False(Tickables.Contains(tweener));
    }

    [Fact]
    public void A_tween_without_a_change_receiver_never_ends_by_itself()
    {
        var tweener = Tween(0f, 10f, 0.5f, receiver: false).Start();
        // 20 frames are 5 s, ten times the duration, yet the tween is still running and needs an
        // explicit Stop.
        _scene.Host.Step(20);
        Assert.True(tweener.InProgress);
        Assert.Equal(0, _stops);

        tweener.Stop();
        Assert.Equal((false, 1), (tweener.InProgress, _stops));
    }

    [Fact]
    public void A_restart_while_running_starts_over_without_a_second_registration()
    {
        var tweener = Tween(0f, 10f, 1f).Start();
        _scene.Host.Step(2);
        // The kernel may hold other tickables, so the expected count is taken relative to them.
        var others = Tickables.Count - 1;

        tweener.Start();
        Assert.Equal(others + 1, Tickables.Count);
        _scene.Host.Step(4);

        // The restart delivers the start value again after 5 and then runs its full length. It
        // does not count as a stop, so the callback runs once, at the end.
        Assert.Equal([0f, 2.5f, 5f, 0f, 2.5f, 5f, 7.5f, 10f], _values);
        Assert.Equal(1, _stops);
    }

    [Fact]
    public void A_tweener_that_ends_inside_its_own_tick_leaves_the_others_of_that_frame_running()
    {
        // Started first, so it takes itself off the tick list while the other one is still to be
        // served. A skipped tick would show as a missing value in seen, which grows by 4 × 0.25 =
        // 1 a frame.
        var ending = Tween(0f, 1f, 0.25f).Start();
        var seen = new List<float>();
        var running = _scene.Tweeners.Create().StartValue(0f).EndValue(4f).Duration(1f).OnChange(seen.Add).Start();

        _scene.Host.Step(2);

        Assert.Equal([0f, 1f], _values);
        Assert.False(ending.InProgress);
        Assert.Equal([0f, 1f, 2f], seen);
        Assert.True(running.InProgress);
    }

    [Fact]
    public void A_tweener_made_outside_the_factory_says_so_when_started()
    {
        // A tweener made directly has not been through the builder, and the error has to name
        // TweenerBuilder so the caller knows where to get one.
        var error = Assert.Throws<InvalidOperationException>(() => new CustomTweener().OnChange(_values.Add).Start());
        Assert.Contains("TweenerBuilder", error.Message);
    }
}
