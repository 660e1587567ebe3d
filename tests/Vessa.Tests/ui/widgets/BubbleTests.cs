/*
 * Exercises the info bubble, the notification bubble and the close button view in a headless
 * scene. The constructor builds one window holding a scrolling list with the bubble inside it and
 * a button beside it, then runs one frame so that each test starts from a settled, closed bubble.
 * Tests act through simulated clicks, drags and stepped time, so results depend on how many frames
 * are run between an action and its check. Most checks on the info bubble pair its own flag with
 * the animator's state, because the two could drift apart.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Widgets;

public class BubbleTests
{
    private readonly ViewScene _scene = new();
    private readonly Node _root;
    /// <summary>
    /// Filled by the recorder attached to the window, so a test reads here what the views sent
    /// upwards.
    /// </summary>
    private readonly List<UIEventArgs> _events;
    /// <summary>
    /// Shared with the bubble, which runs its delayed close on it; a pending count of 0 shows that
    /// no close was left behind.
    /// </summary>
    private readonly AsyncProcessor _async;
    private readonly ButtonDelegate _button;
    private readonly ScrollRectEx _scroll;
    private readonly SimpleInfoBubble _bubble;
    private readonly Animator _animator;

    public BubbleTests()
    {
        TestWindow window;
        (_root, window) = _scene.Window();
        _events = window.Record();
        _async = _scene.Host.CreateNode("Async").With(new AsyncProcessor());

        // A list whose content the bubble sits in; the button sits beside it.
        var list = ViewScene.Child(_root, "List", 20, 300, 400, 300);
        list.AddComponent(new Image());
        var content = ViewScene.Child(list, "Content", 0, 0, 400, 900);
        // The content is 900 high in a list 300 high and horizontal scrolling is off, so the drags
        // in these tests are vertical.
        _scroll = list.With(new ScrollRectEx { Content = content.Transform, Horizontal = false });
        _button = ViewScene.Button(_root, "Info", 20, 100);
        var bubbleNode = ViewScene.Child(content, "Bubble", 20, 20, 200, 80);
        _animator = bubbleNode.With(new Animator { Controller = InfoBubbleAnimatorController.Shared });
        // The bubble gets its collaborators here, before the first frame runs, so they are in
        // place when it starts listening.
        _bubble = bubbleNode.With(new SimpleInfoBubble { _button = _button, _animator = _animator, _scroll = _scroll, _async = _async });
        _scene.Host.Step();
    }

    /// <summary>
    /// Reads what the animator really plays on layer 0, independent of the bubble's own IsShowing
    /// flag.
    /// </summary>
    private string Shown() => _animator.GetCurrentAnimatorStateInfo(0).IsName(InfoBubbleAnimatorController.OpenedState) ? "open" : "closed";

    private void Press() => _scene.Host.Click(_button.Node);

    [Fact]
    public void A_press_opens_the_bubble_and_it_closes_by_itself_after_its_delay()
    {
        Press();
        // The two steps bracket the delay: still open at 1.8 seconds, closed by 2.1.
        _scene.Host.StepSeconds(1.8);
        Assert.Equal((true, "open"), (_bubble.IsShowing, Shown()));
        _scene.Host.StepSeconds(0.3);
        Assert.Equal((false, "closed"), (_bubble.IsShowing, Shown()));
        Assert.Equal(0, _async.PendingCallbackCount);
    }

    [Fact]
    public void A_second_press_closes_it_and_cancels_the_automatic_close_of_the_first()
    {
        Press();
        _scene.Host.StepSeconds(0.5);
        // This press comes at 0.5 seconds, before the delay is over, so the close seen next is the
        // press's own doing.
        Press();
        Assert.Equal((false, "closed"), (_bubble.IsShowing, Shown()));
        _scene.Host.StepSeconds(1.0);
        Press();
        // The first press's close was due now; the reopened bubble keeps its own full delay.
        _scene.Host.StepSeconds(1.0);
        Assert.Equal((true, "open"), (_bubble.IsShowing, Shown()));
        // Now 2.2 seconds after the third press, past the upper bound of 2.1 that the first test
        // sets for the delay.
        _scene.Host.StepSeconds(1.2);
        Assert.Equal((false, "closed"), (_bubble.IsShowing, Shown()));
    }

    [Fact]
    public void Dragging_the_list_closes_an_open_bubble_and_does_nothing_to_a_closed_one()
    {
        // The bubble is still closed here, so this drag must change neither its flag nor its
        // animation.
        _scene.Host.Drag(_scroll.Node, new Vector2(0, 80));
        Assert.Equal((false, "closed"), (_bubble.IsShowing, Shown()));
        Assert.False(_scroll.IsDragging);

        Press();
        // Holding the pointer down keeps the drag in progress, which shows that the bubble closes
        // during the drag and not on release.
        _scene.Host.Drag(_scroll.Node, new Vector2(0, 80), frames: 4, release: false);
        Assert.True(_scroll.IsDragging);
        Assert.False(_bubble.IsShowing);
        _scene.Host.Input.Release();
        _scene.Host.Step();
        Assert.False(_scroll.IsDragging);
    }

    [Fact]
    public void Disabling_closes_it_and_stops_listening_and_enabling_resets_both_triggers()
    {
        Press();
        _bubble.Node.SetActive(false);
        Assert.False(_bubble.IsShowing);
        // The button lies outside the bubble's node and stays active, so the click still lands;
        // only the bubble's listener is gone.
        Press();
        Assert.False(_bubble.IsShowing);

        _bubble.Node.SetActive(true);
        // Checked before the next frame, as a trigger left over from the disabling would start a
        // transition once the animator runs again.
        Assert.False(_animator.IsTriggerSet(SimpleInfoBubble.Open) || _animator.IsTriggerSet(SimpleInfoBubble.Close));
        _scene.Host.Step();
        Assert.Equal("closed", Shown());
        Press();
        _scene.Host.Step(10);
        Assert.Equal((true, "open"), (_bubble.IsShowing, Shown()));
    }

    /// <summary>Destroys a node in its update step once the frame clock reaches a time.</summary>
    private sealed class DestroyAt(Node target, double time) : Behaviour
    {
        protected override void OnUpdate()
        {
            // Compares with the clock instead of counting frames, so the destruction falls in the
            // first update at or after the given time.
            if (Engine!.Time.Time >= time) KilnObject.Destroy(target);
        }
    }

    [Fact]
    public void A_window_destroyed_in_the_frame_the_delay_ends_leaves_its_dead_bubble_untouched()
    {
        Press();
        // The wait started in the click's frame; the window goes in the update of the frame it ends,
        // before the delayed close runs, as a window closed by the same tap would.
        _scene.Host.CreateNode("Closer").With(new DestroyAt(_root, _scene.Host.Time.Time + _bubble._delay));
        // Opened before time moves on, so that a message logged by the late callback would be
        // caught.
        using var log = new LogCapture();
        _scene.Host.StepSeconds(3);

        // The reference is kept after the node's destruction; the later checks show that no Close
        // trigger was set on it and that the pending callback was still used up.
        Assert.False(_animator.IsAlive());
        Assert.False(_animator.IsTriggerSet(SimpleInfoBubble.Close));
        Assert.Empty(log.Messages);
        Assert.Equal(0, _async.PendingCallbackCount);
    }

    [Fact]
    public void The_bubble_shows_its_record_text_and_keeps_the_template_text_without_one()
    {
        var label = ViewScene.Child(_bubble.Node, "Text").With(new Label { Text = "template" });
        _bubble._infoText = label;
        // InfoText is left unset here, and the label must keep what it had.
        _bubble.SetState(new SimpleInfoBubble.ViewData());
        _scene.Host.Step();
        Assert.Equal("template", label.Text);
        _bubble.SetState(new SimpleInfoBubble.ViewData { InfoText = "Coins buy bullets" });
        _scene.Host.Step();
        Assert.Equal("Coins buy bullets", label.Text);
    }

    [Fact]
    public void Notification_records_compare_by_text_and_flags_and_hash_as_documented()
    {
        var a = new BubbleNotificationView.ViewData("3 new", false);
        Assert.Equal(a, new BubbleNotificationView.ViewData("3 new", false));
        Assert.NotEqual(a, new BubbleNotificationView.ViewData("3 new", true));
        Assert.NotEqual(a, new BubbleNotificationView.ViewData("4 new", false));
        // The constructor sets something that the default value lacks, so even null text and a
        // false flag differ from default.
        Assert.NotEqual(default, new BubbleNotificationView.ViewData(null, false));
        Assert.Equal(new BubbleNotificationView.ViewData(null, false), new BubbleNotificationView.ViewData(null, false));
        // The fields fold in as hash * 397 ^ next: first the text, then the 1 that a constructed
        // record carries, then the flag as 0. Multiplication binds tighter than the exclusive or,
        // and unchecked lets the product wrap.
        Assert.Equal(unchecked(("3 new".GetHashCode() * 397 ^ 1) * 397 ^ 0), a.GetHashCode());
        // Null text counts as 0, so the first fold gives 0 * 397 ^ 1 = 1 and the second 397 ^ 1 =
        // 396.
        Assert.Equal((1 * 397) ^ 1, new BubbleNotificationView.ViewData(null, true).GetHashCode());

        var label = ViewScene.Child(_root, "Note").With(new Label());
        var view = ViewScene.Child(_root, "Notification").With(new BubbleNotificationView { _notificationText = label });
        view.SetState(a);
        _scene.Host.Step();
        // A marker that a render would overwrite: it survives the equal record that follows, which
        // proves that equal state is not rendered again.
        label.Text = "changed";
        view.SetState(new BubbleNotificationView.ViewData("3 new", false));
        _scene.Host.Step();
        Assert.Equal("changed", label.Text);
        view.SetState(new BubbleNotificationView.ViewData("3 new", true));
        // No frame is run first, so the flag must hide the node as soon as the state is set.
        Assert.False(view.Node.ActiveSelf);
    }

    [Fact]
    public void A_close_button_whose_state_was_never_set_sends_close_with_the_default_record()
    {
        var button = ViewScene.Button(_root, "Close", 300, 100);
        // SetState is deliberately not called; one frame alone must be enough for the view to
        // listen to its button.
        ViewScene.Child(_root, "CloseView").With(new CloseButtonView { _button = button });
        _scene.Host.Step();
        _scene.Host.Click(button.Node);
        var sent = Assert.Single(_events);
        Assert.Equal((new CloseButtonView.ViewData(), (string?)null, "CLOSE"), (sent.Data, sent.EventType, sent.EventSubtype));
    }
}
