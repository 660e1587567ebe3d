/*
 * Checks how animator states become events, then how tabs switch and which defaults the scroll
 * settings have. An AnimatorSubscription names a state and a point, its start or end; an
 * AnimatorEventStateSubscription compares it with the animator at each Update and calls back when
 * the time is close. TrySubscribe ties such a watch to the window above a view, where listeners
 * hear it by logical name. The tab test uses TabRecord to count how often a switch notifies a
 * state.
 */
using Kiln.Animation;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Tests.Ui.Views;

public class AnimatorSubscriptionTests
{
    private readonly ViewScene _scene = new();

    /// <summary>An animator playing "Open" (one second, no clip) that the test moves by hand.</summary>
    private Animator Animator(Node parent)
    {
        var controller = new AnimatorController("Panel");
        var layer = controller.AddLayer();
        layer.AddState("Open");
        layer.AddState("Closed");
        var animator = ViewScene.Child(parent, "Animated").With(new Animator());
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Makes a new watch per call, places the animator at the given time on layer 0 and updates
    /// once, so the result is 0 or 1 and nothing carries over from an earlier call.
    /// </summary>
    private int Fires(Animator animator, AnimatorSubscription subscription, string state, float normalizedTime)
    {
        var fired = 0;
        var watch = new AnimatorEventStateSubscription(() => fired++, animator, subscription);
        animator.Play(state, 0, normalizedTime);
        watch.Update();
        return fired;
    }

    /// <summary>
    /// The end lies at 1 and the start at 0, and the distance must be under 0.01: 0.995 is 0.005
    /// away and fires, 0.985 and 1.015 are 0.015 away and do not. A start does not fire at 1.0, so
    /// the time is not wrapped round. Without a state name the end fires in Closed too.
    /// </summary>
    public static TheoryData<string, string, float, int> FireCases => new()
    {
        { "end", "Open", 0.985f, 0 },
        { "end", "Open", 0.995f, 1 },
        { "end", "Open", 1.0f, 1 },
        { "end", "Open", 1.005f, 1 },
        { "end", "Open", 1.015f, 0 },
        { "end", "Closed", 1.0f, 0 },
        { "start", "Open", 0f, 1 },
        { "start", "Open", 0.005f, 1 },
        { "start", "Open", 0.015f, 0 },
        { "start", "Open", 1.0f, 0 },
        { "any state, end", "Closed", 1.0f, 1 },
        { "no state name, end", "Closed", 1.0f, 1 },
    };

    [Theory]
    [MemberData(nameof(FireCases))]
    public void A_subscription_fires_only_strictly_within_a_hundredth_of_its_point_of_the_watched_state(string kind, string state, float time, int fires)
    {
        var (root, _) = _scene.Window();
        var subscription = kind switch
        {
            "end" => AnimatorSubscription.End("Open", "x"),
            "start" => AnimatorSubscription.Start("Open", "x"),
            "any state, end" => AnimatorSubscription.End("", "x"),
            _ => AnimatorSubscription.End(null, "x"),
        };
        Assert.Equal(fires, Fires(Animator(root), subscription, state, time));
    }

    [Fact]
    public void A_disabled_or_destroyed_animator_stays_quiet_and_a_re_enabled_one_fires_again()
    {
        var (root, _) = _scene.Window();
        var animator = Animator(root);
        var end = AnimatorSubscription.End("Open", "x");

        animator.Enabled = false;
        Assert.Equal(0, Fires(animator, end, "Open", 1f));
        animator.Enabled = true;
        Assert.Equal(1, Fires(animator, end, "Open", 1f));
        // The reference is still passed on after this, so the watch itself must notice that the
        // animator is destroyed.
        Kiln.Scenes.KilnObject.Destroy(animator);
        Assert.Equal(0, Fires(animator, end, "Open", 1f));
        var fired = false;
        new AnimatorEventStateSubscription(() => fired = true, null, end).Update();
        Assert.False(fired);
    }

    [Fact]
    public void A_bound_subscription_reports_through_the_window_every_frame_inside_its_window_under_its_logical_name()
    {
        var (root, window) = _scene.Window();
        var animator = Animator(root);
        var view = ViewScene.Child(root, "View").With(new CountingView<int>());
        var events = window.Record();
        var caught = 0;
        // Listeners use the logical name "opened", not the state's name "Open".
        window.EventDispatcher.SubscribeAnimator("opened", () => caught++);

        Assert.True(animator.TrySubscribe(view, AnimatorSubscription.Start("Open", "opened")));
        // This view has no window above it, so there is nothing to report to and the result is
        // false.
        Assert.False(animator.TrySubscribe(ViewScene.Child(new Node("Loose"), "View").With(new CountingView<int>()), AnimatorSubscription.Start("Open", "opened")));

        _scene.Host.FrameSeconds = 0.004f; // three frames of the first hundredth of the state, then past it
        animator.Play("Open", 0, 0f);
        // The four checks see times 0, 0.004, 0.008 and 0.012; the last is past 0.01, which leaves
        // three events.
        _scene.Host.Step(4);

        Assert.Equal(3, caught);
        // A newly built subscription matches the one sent, so events and subscriptions compare by
        // value.
        Assert.All(events, e => Assert.Equal(new UIEventArgs(AnimatorSubscription.Start("Open", "opened"), UIEvents.ANIMATOR, null), e));
    }

    private sealed class TabRecord(string? tab) : ITabState
    {
        public int DirtiedCalls;

        /// <summary>
        /// Without counting, Dirtied stays null and DirtiedCalls stays at zero.
        /// </summary>
        public TabRecord(string? tab, bool counted) : this(tab) => Dirtied = counted ? () => DirtiedCalls++ : null;

        public string? Tab { get; set; } = tab;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    [Fact]
    public void SwitchTab_shows_exactly_the_chosen_tab_and_tells_every_state()
    {
        var (root, _) = _scene.Window();
        var shopView = ViewScene.Child(root, "ShopView").With(new CountingObjectView<TabRecord>());
        var shop = new TabRecord("SHOP");
        shopView.SetState(shop);
        // Two records share one tab and one has null as its tab, so a switch may show several
        // states and null can be chosen like a name.
        var states = new List<ITabState> { shop, new TabRecord("BAG", counted: true), new TabRecord("BAG", counted: true), new TabRecord(null, counted: true) };
        var group = new TabGroup { States = states };

        Assert.True(group.SwitchTab("BAG"));
        Assert.Equal([true, false, false, true], states.Select(s => s.Disabled));
        // The view follows its state: disabling the shop record turns its node off.
        Assert.False(shopView.Node.ActiveSelf);

        // Choosing the current tab again still notifies the states, hence two calls each. The shop
        // record is skipped because it has no counter.
        Assert.True(group.SwitchTab("BAG"));
        Assert.Equal([2, 2, 2], states.Skip(1).Cast<TabRecord>().Select(s => s.DirtiedCalls));

        Assert.True(group.SwitchTab(null));
        Assert.Equal([true, true, true, false], states.Select(s => s.Disabled));

        // An unknown tab returns false but is applied all the same: it becomes Current and no
        // state stays enabled. The switch to SHOP afterwards recovers from that.
        Assert.False(group.SwitchTab("NONE"));
        Assert.Equal("NONE", group.Current);
        Assert.All(states, s => Assert.True(s.Disabled));

        Assert.True(group.SwitchTab("SHOP"));
        Assert.True(shopView.Node.ActiveSelf);
    }

    [Fact]
    public void A_new_scroll_settings_record_has_the_list_defaults()
    {
        var s = new PooledScrollSettings();
        // Comparing one tuple pins these defaults together; its two sides must keep the same
        // order.
        Assert.Equal(
            (0f, 25f, 0.25f, 100f, 10f, 4f, 14f, 0, ScrollDirection.Vertical, 130f, 200f, 0.7f, 2f),
            (s.Padding, s.SpeedClampFactor, s.DecelerationTime, s.Speed, s.SwipeVelocity, s.Magnitude, s.AnimatingSpeed,
                s.VisibleViewCountOnViewport, s.Direction, s.MoveToElementStartSpeed, s.MoveToElementStartMaxSpeed,
                s.MoveToElementFinishDuration, s.ScrollOverlayMinValue));
        Assert.False(s.FocusBasedOnViewCount || s.Inverse || s.BlockScroll || s.EnableScrollOverlay || s.IgnoreSectionScroll);
        // Pins the enum's number, so reordering its members fails here.
        Assert.Equal(1, (int)ScrollDirection.Horizontal);
    }
}
