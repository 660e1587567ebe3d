/*
 * Checks the window side of the controller and window pair: binding, the relay of open, update and
 * close, the close animation, spawned child views, and the popup templates. Most tests open a
 * probe window through WindowRig, act on the controller, the window or its node, step the host,
 * and compare the order of entries in the rig's Journal. A close passes through several frames or
 * a stretch of game time, so the number of steps before an assertion is part of what is tested.
 * The last test uses no rig window and inspects the real window templates instead.
 */
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.ui.windows;

[Collection(StaticNetState.Name)]
public sealed class WiredWindowTests : IDisposable
{
    private static readonly int CloseTrigger = Animator.StringToHash("Close");

    private readonly WindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_window_template_is_bound_before_its_creation_step_reports_closed_and_its_first_open_is_reported()
    {
        var journal = new List<string>();
        // The extra probe writes to its own list, which keeps the set-up of child elements apart
        // from the controller's calls in the rig's Journal. That list is still empty after
        // creation and gets its entry at the first Open, so element set-up belongs to opening and
        // not to binding.
        var window = _rig.Instantiate(() =>
        {
            var root = ProbeTemplate.Build();
            root.AddComponent<ElementProbe>().Journal = journal;
            return root;
        });

        Assert.Equal(["bound"], _rig.Journal);
        Assert.Same(window, _rig.Controller.BoundWindow);
        Assert.Empty(journal);
        Assert.False(window.IsActive());
        Assert.False(_rig.Controller.IsOpen());

        _rig.Controller.Open(null);
        Assert.Equal(["setup:"], journal);
        Assert.Equal(["bound", "open"], _rig.Journal);
        Assert.Equal(["window-opened:Map"], _rig.Telemetry);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Binding_takes_the_objects_own_active_flag(bool rootActive, bool parentActive)
    {
        // With an inactive parent the window isn't active in the hierarchy, yet the expected value
        // follows the root's own flag. The row (true, false) tells the two apart.
        _rig.Parent.SetActive(parentActive);
        var window = _rig.Instantiate(() =>
        {
            var root = ProbeTemplate.Build();
            root.SetActive(rootActive);
            return root;
        });
        Assert.Equal(rootActive, window.IsActive());
    }

    [Fact]
    public void The_window_relays_open_start_frames_and_a_deferred_close_to_its_controller()
    {
        var window = _rig.Instantiate();
        _rig.Journal.Clear();
        // Turning updates off still lets one through: three frames after the open bring a single
        // update. With updates on, the next two frames bring two more.
        window.EnableUpdate(false);

        _rig.Controller.Open(null);
        Assert.Equal(["open"], _rig.Journal);
        _rig.Host.Step(3);
        Assert.Equal(["open", "update"], _rig.Journal);

        window.EnableUpdate(true);
        _rig.Host.Step(2);
        Assert.Equal(["open", "update", "update", "update"], _rig.Journal);

        _rig.Journal.Clear();
        _rig.Controller.Close();
        // Close itself journals nothing for an open window; the close call and the report come in
        // the frames stepped next.
        Assert.Empty(_rig.Journal);
        _rig.Host.Step(4);
        Assert.Equal(["close", "report:Map"], _rig.Journal);
    }

    [Theory]
    [InlineData("node")]
    [InlineData("controller")]
    public void Disabled_and_enabled_in_one_frame_the_controller_gets_close_then_open_each_once(string path)
    {
        var window = _rig.Opened();
        // Both paths must give the same result, whether the node is toggled directly or the
        // controller is asked.
        if (path == "node")
        {
            window.Node.SetActive(false);
            window.Node.SetActive(true);
        }
        else
        {
            _rig.Controller.Close();
            _rig.Controller.Open(null);
        }
        // No frame has been stepped yet, so reopening must first deliver the pending close and its
        // report, and then the open. The four frames that follow prove that nothing is left over
        // to be sent again.
        Assert.Equal(["close", "report:Map", "open"], _rig.Journal);
        _rig.Host.Step(4);
        Assert.Equal(["close", "report:Map", "open"], _rig.Journal.Where(e => e != "update"));
        Assert.True(_rig.Controller.IsOpen());
    }

    [Fact]
    public void An_animated_close_triggers_once_and_hides_after_a_tenth_of_a_second_of_game_time()
    {
        var window = _rig.Opened(() => ProbeTemplate.Build(animator: true));
        var animator = window.SubAnimator!;
        // With game time frozen, the 30 frames below must not end the wait. A delay measured in
        // frames or real time would hide the window there.
        _rig.Host.Time.TimeScale = 0f;
        _rig.Controller.Close();
        Assert.True(animator.IsTriggerSet(CloseTrigger));
        // Cleared by hand so that a second trigger from CloseWithAnimation would show up.
        animator.ResetTrigger(CloseTrigger);
        window.CloseWithAnimation();
        Assert.False(animator.IsTriggerSet(CloseTrigger));

        _rig.Host.Step(30);
        Assert.True(window.Node.ActiveSelf);
        _rig.Host.Time.TimeScale = 1f;
        // Brackets the delay of a tenth of a second: the window is still up after 0.05 s, and
        // hidden once the total reaches 0.12 s.
        _rig.Host.StepSeconds(0.05);
        Assert.True(window.Node.ActiveSelf);
        _rig.Host.StepSeconds(0.07);
        Assert.False(window.Node.ActiveSelf);
        _rig.Host.Step(3);
        Assert.Equal(["close", "report:Map"], _rig.Journal.Where(e => e != "update"));
    }

    [Theory]
    [InlineData("closed at once")]
    [InlineData("opened again")]
    [InlineData("stopped by a deactivation")]
    public void A_waiting_close_animation_never_closes_twice_nor_blocks_later_closes(string during)
    {
        var window = _rig.Opened(() => ProbeTemplate.Build(animator: true));
        _rig.Controller.Close();
        switch (during)
        {
            case "closed at once":
                // Closing directly hides the window without waiting for the animation, and the
                // later Open must not be undone by the wait that was started before it.
                window.Close();
                Assert.False(window.Node.ActiveSelf);
                _rig.Host.Step(2);
                _rig.Controller.Open(null);
                break;
            case "opened again":
                _rig.Controller.Open(null);
                break;
            case "stopped by a deactivation":
                // Switching the parent off and on leaves the node's own flag set, but must end the
                // wait, or the window would hide itself below.
                _rig.Parent.SetActive(false);
                _rig.Parent.SetActive(true);
                break;
        }
        // Three times the close delay, so a wait that survived the interruption would have hidden
        // the window by now.
        _rig.Host.StepSeconds(0.3);
        Assert.True(window.Node.ActiveSelf);
        Assert.True(_rig.Controller.IsOpen());

        // The next animated close still plays out.
        _rig.Journal.Clear();
        // The trigger may still be set from the first close, which would let the next assertion
        // pass without a new one.
        window.SubAnimator!.ResetTrigger(CloseTrigger);
        _rig.Controller.Close();
        Assert.True(window.SubAnimator.IsTriggerSet(CloseTrigger));
        _rig.Host.StepSeconds(0.15);
        Assert.False(window.Node.ActiveSelf);
        Assert.Equal(["close", "report:Map"], _rig.Journal.Where(e => e != "update"));
    }

    [Fact]
    public void Closing_a_window_that_is_not_open_skips_the_animation()
    {
        var window = _rig.Opened(() => ProbeTemplate.Build(animator: true, canvas: true));
        _rig.Controller.Close();
        _rig.Host.StepSeconds(0.15);
        // A window with a canvas is hidden by disabling the canvas, so this is checked here
        // instead of the node's active flag.
        Assert.False(window.Canvas!.Enabled);
        window.SubAnimator!.ResetTrigger(CloseTrigger);
        _rig.Journal.Clear();

        // The window is already closed, so this Close sends its report at once, with neither the
        // trigger nor a close call.
        _rig.Controller.Close();
        Assert.False(window.SubAnimator.IsTriggerSet(CloseTrigger));
        Assert.Equal(["report:Map"], _rig.Journal.Where(e => e != "update"));
    }

    /// <summary>
    /// The slot starts with two children, at 0 and 1, so index -1 appends the view at 2, while
    /// index 0 puts it in front. An existing view is reused even for a disabled record, but a
    /// disabled record alone creates nothing.
    /// </summary>
    public static TheoryData<bool, bool, int, bool, int> SpawnCases => new()
    {
        // enabled record, a view exists, child index -> result, sibling index of the view (-1: none)
        { true, false, -1, true, 2 },
        { true, false, 0, true, 0 },
        { true, true, -1, true, 2 },
        { false, true, -1, true, 2 },
        { false, false, -1, false, -1 },
    };

    [Theory]
    [MemberData(nameof(SpawnCases))]
    public void Set_spawnable_state_creates_a_view_only_for_an_enabled_record(bool enabled, bool existing, int childIndex, bool result, int siblingIndex)
    {
        var journal = new List<string>();
        _rig.Templates.Register(ItemView.TemplatePath, () => new DelegateTemplate(() =>
        {
            var root = new Node("Item");
            root.AddComponent<ItemView>();
            // The element sits under an inactive node, so the test also proves that set-up reaches
            // hidden children of a new view.
            var hidden = new Node("Hidden");
            hidden.SetActive(false);
            hidden.SetParent(root);
            var element = hidden.AddComponent<ElementProbe>();
            element.Journal = journal;
            element.Label = "hidden";
            return root;
        }));
        var window = _rig.Opened();
        var slot = new Node("Slot");
        slot.SetParent(window.Node);
        new Node("First").SetParent(slot);
        new Node("Second").SetParent(slot);
        ItemView? view = null;
        if (existing) window.Spawn(new ItemView.Data { Value = 1 }, slot.Transform, ref view, -1);
        // Drops the set-up entry of the first spawn. With an existing view the journal must then
        // stay empty, because reuse doesn't set the elements up again.
        journal.Clear();
        var before = view;

        var state = new ItemView.Data { Value = 7, Disabled = !enabled };
        Assert.Equal(result, window.Spawn(state, slot.Transform, ref view, childIndex));

        if (siblingIndex < 0)
        {
            Assert.Null(view);
            Assert.Equal(2, slot.ChildCount);
            return;
        }
        Assert.NotNull(view);
        if (existing) Assert.Same(before, view);
        Assert.Equal(existing ? [] : ["setup:hidden"], journal);
        Assert.Same(window, view.SetUpWith);
        Assert.Equal(siblingIndex, view.Node.SiblingIndex);
        Assert.Equal(7, view.State.Value);
        // A disabled record still passes its state to the reused view, here the value 7, but
        // leaves the view inactive.
        Assert.Equal(enabled, view.Node.ActiveSelf);
    }

    [Fact]
    public void Set_spawnable_state_without_a_template_logs_and_creates_nothing()
    {
        var window = _rig.Opened();
        ItemView? view = null;
        using var log = new LogCapture();
        // No template was registered for this path, so the call returns false, leaves the view
        // null and logs an error naming the path.
        Assert.False(window.Spawn(new ItemView.Data(), window.Transform, ref view, -1));
        Assert.Null(view);
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Message.Contains(ItemView.TemplatePath, StringComparison.Ordinal));
    }

    [Fact]
    public void No_popup_or_sub_popup_template_hides_through_a_canvas()
    {
        var data = new UiPrefabData();
        foreach (var (kind, factory) in WindowTemplates.All)
        {
            // Other window kinds may use a canvas; the rule covers what the prefab data lists as a
            // popup or sub-popup.
            if (!data.Popups.Contains(kind) && !data.SubPopups.Contains(kind)) continue;
            Assert.False(AssignsCanvas(factory().Build()), $"the {kind} template shows and hides through a canvas, so closing it sends no close report");
        }
        // The check itself sees a canvas window.
        Assert.True(AssignsCanvas(ProbeTemplate.Build(canvas: true)));
        Assert.False(AssignsCanvas(ProbeTemplate.Build()));
    }

    /// <summary>
    /// Inactive children are searched too, since a window that starts hidden would otherwise be
    /// missed and the test would pass wrongly.
    /// </summary>
    private static bool AssignsCanvas(Node root) =>
        root.GetComponentsInChildren<BaseWindowSimple>(includeInactive: true).Any(w => w.Canvas != null);
}
