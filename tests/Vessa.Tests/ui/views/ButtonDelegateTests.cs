/*
 * Checks a ButtonDelegate from the pointer event to its sound, its listeners and its press
 * animation. The constructor places one button with an animator in a window and counts its fires;
 * tests press and release through the scene and compare sounds, fires and animator parameters. A
 * press sets Pressed, or HalfFlag while the mutex is locked or the button is disabled. With
 * WaitForAnimation the listeners run when the animator leaves FullUp instead of at the pointer
 * event.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;

namespace Vessa.Tests.Ui.Views;

public class ButtonDelegateTests
{
    /// <summary>
    /// StateOf compares against these names, so a state missing here is read as "?".
    /// </summary>
    private static readonly string[] States = ["Idle", ButtonDelegateAnimatorController.DownState, "FullUp", ButtonDelegateAnimatorController.HalfPressState];

    private readonly ViewScene _scene = new();
    private readonly ButtonDelegate _button;
    private readonly Animator _animator;
    private int _fires;

    public ButtonDelegateTests()
    {
        var (root, _) = _scene.Window();
        _button = ViewScene.Button(root);
        _animator = _button.PressAnimator!;
        _button.AddListener(() => _fires++);
        // One frame must be drawn before a press can find the button.
        _scene.Host.Step();
    }

    private static string StateOf(Animator animator) =>
        States.FirstOrDefault(s => animator.GetCurrentAnimatorStateInfo(0).IsName(s)) ?? "?";

    /// <summary>
    /// Sounds come first and fires second; the tests compare both as one pair.
    /// </summary>
    private (int Sounds, int Fires) Counts() => (_scene.Audio.Played.Count, _fires);

    /// <summary>
    /// The last two numbers count sounds and fires after the press and after the release. OnPress
    /// acts on the press, the other two on the release, and a lock changes neither.
    /// </summary>
    [Theory]
    [InlineData(ButtonDelegate.TriggerType.OnClick, false, 0, 1)]
    [InlineData(ButtonDelegate.TriggerType.OnPress, false, 1, 1)]
    [InlineData(ButtonDelegate.TriggerType.OnRelease, false, 0, 1)]
    [InlineData(ButtonDelegate.TriggerType.OnClick, true, 0, 1)]
    [InlineData(ButtonDelegate.TriggerType.OnPress, true, 1, 1)]
    [InlineData(ButtonDelegate.TriggerType.OnRelease, true, 0, 1)]
    public void The_trigger_picks_the_pointer_event_that_sounds_and_fires_and_the_lock_only_half_presses(
        ButtonDelegate.TriggerType trigger, bool locked, int afterDown, int afterUp)
    {
        _button.Trigger = trigger;
        _scene.Mutex.Locked = locked;

        _scene.Press(_button.Node);
        Assert.Equal((afterDown, afterDown), Counts());
        // Exactly one of the two flags is set: Pressed when unlocked, HalfFlag when locked.
        Assert.Equal((!locked, locked), (_animator.GetBool("Pressed"), _animator.GetBool("HalfFlag")));

        _scene.Release();
        Assert.Equal((afterUp, afterUp), Counts());
        Assert.False(_animator.GetBool("Pressed"));
        Assert.All(_scene.Audio.Played, s => Assert.Equal("DefaultClick", s));
    }

    [Fact]
    public void A_full_press_runs_idle_down_fullup_idle_and_a_locked_one_half_presses_back_to_idle_clearing_the_flag()
    {
        var seen = new List<string>();
        // Adds a state only when it differs from the last, so the list holds the path and not the
        // number of frames spent in each state.
        void Record()
        {
            var state = StateOf(_animator);
            if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
        }

        Record();
        _scene.Press(_button.Node);
        Record();
        _scene.Host.Step(5);
        Record();
        // Five frames are enough for the press to shrink the button to 0.9; after the way back it
        // is 1 again.
        Assert.Equal(0.9f, _button.Transform.LocalScale.X, 2);
        _scene.Release();
        for (var i = 0; i < 20; i++)
        {
            // Recorded before the step, so the state right after the release is not missed.
            Record();
            _scene.Host.Step();
        }
        Assert.Equal(["Idle", "Down", "FullUp", "Idle"], seen);
        Assert.Equal(1f, _button.Transform.LocalScale.X, 3);

        seen.Clear();
        _scene.Mutex.Locked = true;
        _scene.Host.Click(_button.Node);
        for (var i = 0; i < 20; i++)
        {
            Record();
            _scene.Host.Step();
        }
        // The list was cleared and the click came before the first record, so Idle appears only at
        // the end.
        Assert.Equal(["HalfPress", "Idle"], seen);
        Assert.False(_animator.GetBool("HalfFlag"));
        Assert.Equal(2, _fires); // locked, yet it fired
    }

    [Fact]
    public void A_press_while_the_animation_still_runs_changes_no_parameter_but_sounds_and_fires()
    {
        _scene.Host.Click(_button.Node);
        Assert.Equal("FullUp", StateOf(_animator));
        // The animator is still in FullUp and not in Idle, so neither flag is set, while sound and
        // listeners do not depend on it.
        _scene.Press(_button.Node);
        Assert.False(_animator.GetBool("Pressed") || _animator.GetBool("HalfFlag"));
        _scene.Release();
        Assert.Equal((2, 2), Counts());
    }

    [Fact]
    public void A_waiting_button_sounds_at_its_event_and_fires_once_each_time_the_animator_leaves_FullUp()
    {
        _button.WaitForAnimation = true;
        for (var press = 1; press <= 2; press++)
        {
            _scene.Host.Click(_button.Node);
            // The sound has played, but this press has not fired yet: after the first click the
            // pair is 1 and 0.
            Assert.Equal((press, press - 1), Counts());
            Assert.True(_scene.Host.StepUntil(() => StateOf(_animator) == "Idle", 60));
            // Thirty more frames in Idle must add no second fire.
            _scene.Host.Step(30);
            Assert.Equal((press, press), Counts());
        }

        // Without an animator no exit callback comes: it never fires.
        var (root, _) = _scene.Window("Other");
        var bare = ViewScene.Child(root, "Bare", 100, 300, 200, 80);
        bare.AddComponent(new Image());
        var plain = bare.With(new ButtonDelegate { WaitForAnimation = true });
        var plainFires = 0;
        plain.AddListener(() => plainFires++);
        _scene.Host.Step(); // a press hits what the last frame drew
        _scene.Host.Click(bare);
        _scene.Host.Step(30);
        // Two sounds come from the loop and one from this button, which fires nothing.
        Assert.Equal((3, 0), (_scene.Audio.Played.Count, plainFires));
        Assert.True(plain.IsReady());
    }

    [Fact]
    public void A_disabled_button_still_half_presses_on_a_real_press_and_does_nothing_else()
    {
        _button.Enabled = false;
        // The half press reaches the animator although the button is disabled; sound and listeners
        // stay silent.
        _scene.Press(_button.Node);
        Assert.True(_animator.GetBool("HalfFlag"));
        Assert.False(_animator.GetBool("Pressed"));
        _scene.Release();
        Assert.Equal((0, 0), Counts());
        Assert.False(_button.IsReady());

        _button.Enabled = true; // the relay leaves an enabled button to take its own events
        // Waits until the half press has run out and its flag is clear, so the click starts from
        // Idle.
        Assert.True(_scene.Host.StepUntil(() => StateOf(_animator) == "Idle" && !_animator.GetBool("HalfFlag"), 60));
        _scene.Host.Click(_button.Node);
        Assert.Equal((1, 1), Counts());
    }

    [Fact]
    public void Losing_focus_between_down_and_up_clears_Pressed_and_disabling_resets_the_scale()
    {
        _scene.Press(_button.Node);
        _scene.Host.Step(2);
        Assert.True(_animator.GetBool("Pressed"));
        Assert.False(_button.IsReady());
        _scene.Host.Engine.Application.PostFocus(false);
        // The focus change is posted and takes effect in this frame, which clears Pressed without
        // a release.
        _scene.Host.Step();
        Assert.False(_animator.GetBool("Pressed"));

        _scene.Host.Engine.Application.PostFocus(true);
        _scene.Press(_button.Node);
        _scene.Host.Step(3);
        Assert.NotEqual(Vector3.One, _button.Transform.LocalScale);
        _button.Enabled = false;
        // Checked with no step in between: disabling restores the scale at once, even in
        // mid-animation.
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
    }

    [Fact]
    public void The_caption_is_written_through_the_setter_and_a_missing_one_warns()
    {
        using var log = new LogCapture();
        Assert.Equal("", _button.text);
        _button.TrySetText("Buy");
        // One warning comes from reading the caption above and one from trying to set it.
        Assert.Equal(2, log.Count("Button delegate _text is null!"));

        var caption = ViewScene.Child(_button.Node, "Caption").With(new Label { Text = "Old" });
        _button.Caption = caption;
        _button.TrySetText("Buy");
        // Writing null keeps the old text "Buy" and gives no warning.
        _button.text = null!;
        Assert.Equal("Buy", _button.text);
        Assert.Equal(2, log.Count("Button delegate _text is null!"));
    }

    [Fact]
    public void A_removed_listener_no_longer_runs_and_a_missing_sound_row_still_fires()
    {
        var extra = 0;
        // Kept in a variable so that the same delegate is passed to both add and remove.
        Action call = () => extra++;
        _button.AddListener(call);
        // Runs the listeners directly and plays no sound: both counters go to 1, then the click
        // raises only _fires to 2.
        _button.Execute();
        _button.RemoveListener(call);
        _button.Sound = "";
        _scene.Host.Click(_button.Node);
        Assert.Equal((1, 2), (extra, _fires));
        Assert.Equal([""], _scene.Audio.Played); // the audio side decides that an empty name plays nothing
    }
}
