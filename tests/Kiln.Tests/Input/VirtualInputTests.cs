/*
 * Checks that calls queued on a VirtualInput are played out over later updates, so a whole gesture
 * can be queued at once and still be seen frame by frame. Each test queues its calls first, then
 * steps Update with the shared EngineTime and reads the state that update left behind.
 */
using System.Numerics;
using Kiln.Input;
using Kiln.Time;

namespace Kiln.Tests.Input;

public class VirtualInputTests
{
    private readonly EngineTime _time = new(new ManualClock());

    [Fact]
    public void A_press_and_release_queued_together_arrive_in_two_frames_with_moves_merged()
    {
        var input = new VirtualInput();
        input.Press(new Vector2(1, 1));
        input.MoveTo(new Vector2(5, 5));
        input.MoveTo(new Vector2(9, 9));
        input.Release();

        input.Update(_time);
        Assert.Equal(new Touch(0, new Vector2(1, 1), TouchPhase.Began, 0), input.GetTouch(0));
        input.Update(_time);
        // Both queued moves were folded into the release: it carries the last point, (9, 9), and
        // (5, 5) gets no frame of its own.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(9, 9), input.GetTouch(0).Position);
        input.Update(_time);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Keys_go_down_for_one_frame_and_up_in_the_next_while_held_keys_stay()
    {
        var input = new VirtualInput();
        input.HoldKey(Key.LeftShift);
        input.PressKey(Key.A);
        input.Type("ab");

        input.Update(_time);
        Assert.True(input.GetKeyDown(Key.A) && input.GetKey(Key.A) && input.GetKey(Key.LeftShift));
        Assert.Equal("ab", input.TextInput);

        input.Update(_time);
        Assert.False(input.GetKeyDown(Key.A));
        Assert.True(input.GetKeyUp(Key.A));
        Assert.True(input.GetKey(Key.LeftShift));
        Assert.Equal("", input.TextInput);

        input.ReleaseKey(Key.LeftShift);
        input.Update(_time);
        Assert.False(input.GetKey(Key.LeftShift));
    }
}
