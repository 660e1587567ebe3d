/*
 * Runs a ScrollViewController on a horizontal strip in a headless scene and checks two of its
 * effects: switching the strip's horizontal scrolling, and calling ScrollDelegate with true for a
 * drag or false for a settle. FriendStripRig builds the scene, binds a StepTutorial into the
 * container and collects the delegate's calls in Heard. Tests set a velocity, a drag or a lock,
 * step the host, then compare Heard, so the order of frames matters.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.Navigation;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Lists;

/// <summary>
/// Counts as completed while CustomInputs is empty, so adding an input both blocks by that name and
/// reopens the tutorial; clearing the set undoes both.
/// </summary>
internal sealed class StepTutorial : ITutorial
{
    public HashSet<string> CustomInputs { get; } = [];

    public bool IsTutorialCompleted() => CustomInputs.Count == 0;

    public bool IsInputBlocked() => false;

    public bool HasCustomInput(string custom) => CustomInputs.Contains(custom);
}

/// <summary>A 400 × 100 friend strip at (50, 100) whose children are 100 wide, placed by their left edge.</summary>
internal sealed class FriendStripRig
{
    /// <summary>
    /// Takes the left edges of the children inside the content, so a value of 150 spans 150 to 250.
    /// The tutorial is bound before the controller is added and stepped, and TweenTakeoverVelocity
    /// is fixed at 100, the threshold the settle tests rely on.
    /// </summary>
    public FriendStripRig(params float[] childLefts)
    {
        Scene = new ViewScene();
        Scene.Context.Container.Bind<ITutorial>().FromInstance(Tutorial);
        var (root, _) = Scene.Window();
        var node = ViewScene.Child(root, "Strip", 50, 100, 400, 100);
        node.AddComponent(new Image { Color = Color.White with { A = 0.01f } });
        var content = ViewScene.Child(node, "Content", 0, 0, 2000, 100);
        foreach (var left in childLefts) Children.Add(ViewScene.Child(content, $"Friend{Children.Count}", left, 0, 100, 100));
        Strip = new ScrollRect { Content = content.Transform, Viewport = node.Transform, Vertical = false, Inertia = false };
        node.AddComponent(Strip);
        Controller = new ScrollViewController { TweenTakeoverVelocity = 100f };
        Controller.Configure(Strip, node.Transform);
        node.AddComponent(Controller);
        Controller.ScrollDelegate = Heard.Add;
        Scene.Host.Step();
        // Calls made during the set-up frame are dropped, so tests count only what they cause.
        Heard.Clear();
    }

    public ViewScene Scene { get; }

    public StepTutorial Tutorial { get; } = new();

    public ScrollRect Strip { get; }

    public ScrollViewController Controller { get; }

    public List<Node> Children { get; } = [];

    public List<bool> Heard { get; } = [];

    public void Step(int frames = 1) => Scene.Host.Step(frames);

    /// <summary>One frame in which the strip moves at <paramref name="speed"/>.</summary>
    public void StepAt(float speed)
    {
        // Set before the step, so the controller meets this speed within the same frame.
        Strip.Velocity = new Vector2(speed, 0);
        Step();
    }
}

public class ScrollViewControllerTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void Horizontal_scrolling_is_off_while_the_tutorial_blocks_it_or_the_lock_is_held(bool blocked, bool locked, bool on)
    {
        var rig = new FriendStripRig(0);
        if (blocked) rig.Tutorial.CustomInputs.Add(ScrollViewController.BlockFriendScroll);
        rig.Scene.Mutex.Locked = locked;
        // Turned on to show that the controller writes the horizontal axis and leaves this one
        // alone.
        rig.Strip.Vertical = true;
        rig.Step();
        Assert.Equal(on, rig.Strip.Horizontal);
        Assert.True(rig.Strip.Vertical);

        // With both causes gone a single frame brings scrolling back, so the state is worked out
        // anew and not latched.
        rig.Tutorial.CustomInputs.Clear();
        rig.Scene.Mutex.Locked = false;
        rig.Step();
        Assert.True(rig.Strip.Horizontal);
    }

    [Fact]
    public void A_drag_is_heard_at_once_and_its_end_gets_one_settle_check()
    {
        var rig = new FriendStripRig(150);
        // The pointer stays down after one frame of movement, which keeps the drag open for the
        // slow frames below.
        rig.Scene.Host.DragFrom(Kiln.Testing.HeadlessHost.ScreenCenterOf(rig.Strip.Node), new Vector2(-40, 0), frames: 1, release: false);
        Assert.Equal([true], rig.Heard);
        // However slow the drag, nothing settles while it lasts.
        rig.StepAt(1f);
        rig.StepAt(0.5f);
        rig.StepAt(0f);
        Assert.Equal([true], rig.Heard);
        // Released still: the velocity does not change, yet the end of the drag gets its check.
        Assert.Equal(Vector2.Zero, rig.Strip.Velocity);
        rig.Scene.Release();
        rig.Step(5);
        // Five frames pass after the release, yet a single false arrives.
        Assert.Equal([true, false], rig.Heard);
    }

    [Fact]
    public void A_fling_settles_once_its_speed_is_down_to_the_threshold_and_each_frame_it_still_changes()
    {
        var rig = new FriendStripRig(150);
        foreach (var speed in new[] { 300f, 150f, 100.5f, 100f, 100f, 60f, 20f, 20f }) rig.StepAt(speed);
        // 100 (equal counts as settled), 60 and 20; the repeated values change nothing.
        Assert.Equal([false, false, false], rig.Heard);
    }

    /// <summary>
    /// A centre is the left edge plus 50: 2890 gives 2940 and counts, 2950 gives 3000 and does not,
    /// and -3100 gives -3050, which is too far on the other side.
    /// </summary>
    [Theory]
    // Centres measured from the strip's left edge; only active children nearer than 3000 count.
    [InlineData(new[] { 2890f }, new bool[0], true)]
    [InlineData(new[] { 2950f }, new bool[0], false)]
    [InlineData(new[] { -3100f, 2950f }, new bool[0], false)]
    [InlineData(new[] { 100f, 2950f }, new[] { true }, false)]
    [InlineData(new[] { 100f, 200f }, new[] { true }, true)]
    public void A_settle_is_sent_only_with_an_active_child_within_reach(float[] lefts, bool[] inactive, bool sent)
    {
        var rig = new FriendStripRig(lefts);
        // The flags may be fewer than the children; those without a flag stay active.
        for (var i = 0; i < inactive.Length; i++) rig.Children[i].SetActive(!inactive[i]);
        // A speed of 5 is below 100 and differs from the resting 0, so a settle check is due.
        rig.StepAt(5f);
        Assert.Equal(sent ? [false] : [], rig.Heard);
    }

    [Fact]
    public void Centres_are_measured_in_the_reference_frame_and_a_missing_listener_is_safe()
    {
        var rig = new FriendStripRig(-200, 0, 300);
        // Left edges -200, 0 and 300 plus half a width give -150, 50 and 350; the strip's own
        // offset of 50 in the window does not enter.
        Assert.Equal([-150f, 50f, 350f], rig.Children.Select(c => rig.Controller.CenterOnItem(c.Transform)));
        // Two settling frames and a whole drag follow without a listener and must not throw.
        rig.Controller.ScrollDelegate = null;
        rig.StepAt(5f);
        rig.StepAt(2f);
        rig.Scene.Host.DragFrom(Kiln.Testing.HeadlessHost.ScreenCenterOf(rig.Strip.Node), new Vector2(-40, 0), frames: 2);
        rig.Step();
        Assert.Empty(rig.Heard);
    }
}
