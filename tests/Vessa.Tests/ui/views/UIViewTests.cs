/*
 * Fixes the life cycle of a UI view: when a record is accepted, when it leads to a render, and how
 * showing, hiding and the frame step share one dirty flag. Setting a record marks the view dirty,
 * and the first of enabling, SetActive or the frame step to find it dirty renders it and cleans
 * it. Views over mutable objects work differently, because the owner of the record calls back
 * through Dirtied and the render happens inside that call. The counting views of the fixture
 * supply the numbers, and the tests advance frames by stepping the headless host.
 */
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Tests.Ui.Views;

public class UIViewTests
{
    /// <summary>
    /// Carries the Disabled flag through IViewData, which lets a record hide or show its own view.
    /// </summary>
    private struct Shown : IViewData
    {
        public int Value;
        public bool Disabled { get; set; }
    }

    /// <summary>
    /// The constructor sets IsSet, so new Stamped(0) differs from default although its value is
    /// zero.
    /// </summary>
    private struct Stamped
    {
        public bool IsSet;
        public int Value;

        public Stamped(int value)
        {
            IsSet = true;
            Value = value;
        }
    }

    /// <summary>
    /// Has no such marker, so a record with Value 0 cannot be told from default.
    /// </summary>
    private struct Plain
    {
        public int Value;
    }

    /// <summary>
    /// Equality looks at Key alone, so two records with different names still count as the same.
    /// </summary>
    private sealed class Keyed : IEquatable<Keyed>
    {
        public int Key;
        public string Name = "";

        public bool Equals(Keyed? other) => other != null && other.Key == Key;
        public override bool Equals(object? obj) => Equals(obj as Keyed);
        public override int GetHashCode() => Key;
    }

    /// <summary>
    /// A class, changed in place. The view fills in the two callbacks when it receives the record,
    /// and the tests invoke them as the record's owner would.
    /// </summary>
    private sealed class Record : IDirty, IViewData, IUpdatableState
    {
        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
        public Action? UpdateState { get; set; }
    }

    private readonly ViewScene _scene = new();

    /// <summary>
    /// The node is hidden before the view is attached, so that with active false the view's first
    /// enabling happens when the test shows it. Each call builds a separate window.
    /// </summary>
    private CountingView<T> View<T>(bool active = true)
    {
        var (root, _) = _scene.Window();
        var node = ViewScene.Child(root, "View");
        if (!active) node.SetActive(false);
        return node.With(new CountingView<T>());
    }

    /// <summary>
    /// Counts accepted records through the OnSettingState hook. No frame runs in between, so
    /// renders play no part.
    /// </summary>
    private static int Applied<T>(CountingView<T> view, T first, T second)
    {
        view.SetState(first);
        view.SetState(second);
        return view.SettingStateCalls;
    }

    /// <summary>
    /// The number is how many of two SetState calls are accepted. A repeat is dropped only when the
    /// current record is equal and is not the default, since a default counts as having no record.
    /// So Plain's default applies twice, while Stamped(0), which is not default, applies once.
    /// </summary>
    public static TheoryData<string, int> SetStateCases => new()
    {
        { "default record with a Disabled flag, twice: the view still has no record", 2 },
        { "two distinct records with equal fields", 1 },
        { "IsSet record with every other field zero, twice", 1 },
        { "record without IsSet, all defaults, twice", 2 },
        { "two different records", 2 },
        { "records equal by their own key", 1 },
    };

    [Theory]
    [MemberData(nameof(SetStateCases))]
    public void SetState_applies_a_record_unless_it_equals_a_current_one_that_is_not_the_default(string name, int applied)
    {
        var count = name switch
        {
            "default record with a Disabled flag, twice: the view still has no record" => Applied(View<Shown>(), default, default),
            "two distinct records with equal fields" => Applied(View<Shown>(), new Shown { Value = 3 }, new Shown { Value = 3 }),
            "IsSet record with every other field zero, twice" => Applied(View<Stamped>(), new Stamped(0), new Stamped(0)),
            "record without IsSet, all defaults, twice" => Applied(View<Plain>(), default, default),
            "two different records" => Applied(View<Plain>(), new Plain { Value = 1 }, new Plain { Value = 2 }),
            "records equal by their own key" => Applied(View<Keyed>(), new Keyed { Key = 1, Name = "a" }, new Keyed { Key = 1, Name = "b" }),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        Assert.Equal(applied, count);
    }

    [Fact]
    public void The_state_setter_forgets_a_record_so_the_same_one_applies_again()
    {
        var view = View<Stamped>();
        view.SetState(new Stamped(4));
        // Assigning the property does not reach the OnSettingState hook: the count of 2 comes from
        // the two SetState calls. It does leave the view with no record, so the second call is not
        // taken for a repeat.
        view.State = default;
        view.SetState(new Stamped(4));
        Assert.Equal(2, view.SettingStateCalls);
    }

    [Fact]
    public void A_change_renders_once_whichever_of_show_enable_and_frame_comes_first()
    {
        // Hidden view shown through SetActive: the enabling step renders, SetActive finds it clean.
        var hidden = View<Plain>(active: false);
        hidden.SetState(new Plain { Value = 1 });
        hidden.SetActive(true);
        Assert.Equal(1, hidden.Renders);

        // Shown view: many changes in a frame, one render, at the per-frame step.
        var shown = View<Plain>();
        // Lets the new view pass its first frame before anything is set, so the changes below wait
        // for the next frame step.
        _scene.Host.Step();
        shown.SetState(new Plain { Value = 1 });
        shown.SetState(new Plain { Value = 2 });
        Assert.Equal(0, shown.Renders);
        _scene.Host.Step();
        // The value 1 was replaced before the frame came and is never rendered.
        Assert.Equal([new Plain { Value = 2 }], shown.Rendered);

        // Shown view set and shown again in one frame: rendered inside SetActive, clean for the frame.
        shown.SetState(new Plain { Value = 3 });
        shown.SetActive(true);
        Assert.Equal(2, shown.Renders);
        _scene.Host.Step(2);
        Assert.Equal(2, shown.Renders);
        Assert.Equal(1, hidden.Renders);
        Assert.False(shown.IsDirty);
    }

    /// <summary>
    /// The flag raised inside Render survives when SetActive did the rendering, so viaShow renders
    /// again in the next frame, 2 in total. The frame step drops a flag raised during its own
    /// render, so viaFrame stays at 1 even after another frame.
    /// </summary>
    [Fact]
    public void A_render_that_dirties_its_view_again_is_kept_by_SetActive_and_lost_by_the_frame_step()
    {
        var viaShow = View<Plain>();
        var viaFrame = View<Plain>();
        _scene.Host.Step();
        viaShow.DuringRender = viaShow.MarkDirty;
        viaFrame.DuringRender = viaFrame.MarkDirty;

        viaShow.SetState(new Plain { Value = 1 });
        viaShow.SetActive(true);
        viaFrame.SetState(new Plain { Value = 1 });
        // Cleared before the step so that the second render of viaShow does not mark it dirty once
        // more.
        viaShow.DuringRender = null;
        _scene.Host.Step();
        viaFrame.DuringRender = null;
        _scene.Host.Step();

        Assert.Equal(2, viaShow.Renders);
        Assert.Equal(1, viaFrame.Renders);
    }

    [Fact]
    public void A_disabled_record_hides_the_view_without_touching_Active_and_an_enabled_one_shows_and_renders_it()
    {
        var view = View<Shown>();
        view.SetActive(true);
        view.SetState(new Shown { Value = 1, Disabled = true });
        Assert.False(view.Node.ActiveSelf);
        // The record switches off the node only. The view's own wish to be active is kept apart,
        // so IsActive still answers true.
        Assert.True(view.IsActive());
        _scene.Host.Step();
        Assert.Equal(0, view.Renders); // hidden views keep their flag

        view.SetState(new Shown { Value = 1 });
        Assert.True(view.Node.ActiveSelf);
        // No frame has run since the record was set: showing the node enables the view, and that
        // step renders it.
        Assert.Equal(1, view.Renders);

        var neverShown = View<Shown>(active: false);
        neverShown.SetState(new Shown { Value = 2 });
        Assert.True(neverShown.Node.ActiveSelf);
        // The enabled record showed the node, but nobody called SetActive on the view, so its own
        // flag is still off.
        Assert.False(neverShown.IsActive());
    }

    [Fact]
    public void SkipUpdate_stops_the_frame_step_but_not_showing_or_enabling()
    {
        var view = View<Plain>();
        var ticks = 0;
        // Counts subscription ticks next to renders, because SkipUpdate holds back both parts of
        // the frame step.
        view.AddSubscription(new Tick(() => ticks++));
        view.SkipUpdate = true;
        view.SetState(new Plain { Value = 1 });
        _scene.Host.Step(2);
        Assert.Equal((0, 0), (view.Renders, ticks));

        view.SetActive(true);
        Assert.Equal(1, view.Renders);
        view.SetState(new Plain { Value = 2 });
        // Hiding and showing again renders the pending record through enabling, with SkipUpdate
        // still on.
        view.SetActive(false);
        view.SetActive(true);
        Assert.Equal(2, view.Renders);
    }

    [Fact]
    public void Subscriptions_tick_in_order_each_frame_and_one_added_during_the_pass_ticks_in_it()
    {
        var view = View<Plain>();
        var calls = new List<string>();
        view.AddSubscription(new Tick(() =>
        {
            calls.Add("a");
            // The count is 1 only in the first pass, so "c" is added once; when "a" runs in the
            // second pass the list already holds 4 entries.
            if (calls.Count == 1) view.AddSubscription(new Tick(() => calls.Add("c")));
        }));
        view.AddSubscription(new Tick(() => calls.Add("b")));

        _scene.Host.Step();
        Assert.Equal(["a", "b", "c"], calls);
        view.Update(); // a window-driven update ticks them again in the same frame
        Assert.Equal(["a", "b", "c", "a", "b", "c"], calls);
    }

    [Fact]
    public void An_object_view_renders_inside_the_owners_Dirtied_and_a_disabled_record_hides_it_dirty()
    {
        var (root, _) = _scene.Window();
        var view = ViewScene.Child(root, "View").With(new CountingObjectView<Record>());
        var record = new Record();
        view.SetState(record);
        _scene.Host.Step();
        Assert.Equal(1, view.Renders);

        view.SetState(record); // the same object, changed in place: only Dirtied tells
        _scene.Host.Step();
        Assert.Equal(1, view.Renders);
        // Renders before the call returns, with no frame step needed.
        record.Dirtied!();
        Assert.Equal(2, view.Renders);

        record.Disabled = true;
        record.Dirtied!();
        Assert.False(view.Node.ActiveSelf);
        // The change is not lost while the view is hidden: the flag stays up for a later render.
        Assert.True(view.IsDirty);
        Assert.Equal(2, view.Renders);
        view.Update(); // a window update renders it while hidden
        Assert.Equal(3, view.Renders);
        Assert.False(view.Node.ActiveSelf);

        record.Disabled = false;
        record.Dirtied!();
        Assert.True(view.Node.ActiveSelf);
        // Showing the node and handling Dirtied happen in one call, yet the count rises by one,
        // from 3 to 4.
        Assert.Equal(4, view.Renders);

        record.UpdateState!();
        Assert.Equal(1, view.UpdateStateCalls);
    }

    [Fact]
    public void A_new_record_takes_the_Dirtied_callback_from_the_old_one_and_a_shared_record_tells_only_its_last_view()
    {
        var (root, _) = _scene.Window();
        var first = ViewScene.Child(root, "First").With(new CountingObjectView<Record>());
        var second = ViewScene.Child(root, "Second").With(new CountingObjectView<Record>());
        var shared = new Record();
        first.SetState(shared);
        // A record has room for one Dirtied callback, so the second view replaces the first one's.
        second.SetState(shared);
        _scene.Host.Step();

        shared.Dirtied!();
        // Both views rendered once in the frame, and the callback then reached the second view
        // only.
        Assert.Equal((1, 2), (first.Renders, second.Renders));

        second.SetState(new Record());
        // Taking a new record detaches the view from the old one. The first view still holds the
        // shared record but is not signed up again, so no callback is left on it.
        Assert.Null(shared.Dirtied);
        first.SetState(null); // ignored
        Assert.Same(shared, first.State);
    }

    [Fact]
    public void SetUp_runs_once_and_keeps_the_first_window()
    {
        var view = View<Plain>();
        var a = new TestWindow();
        var b = new TestWindow();
        view.SetUp(a);
        view.SetUp(b);
        // Unloading does not undo the set-up: the view still counts as set up and still reports
        // this window.
        view.Unload(a);
        Assert.Equal(1, view.SetUpCalls);
        Assert.True(view.HasBeenSetUp());
        // The view's node sits below another window, from the scene helper, but the one passed to
        // SetUp wins over a search through the parents.
        Assert.Same(a, view.FindWindow());
    }

    [Fact]
    public void FindWindow_finds_a_hidden_window_above_and_keeps_it_and_searches_again_while_there_is_none()
    {
        var outer = new Node("Outer");
        var window = outer.With(new TestWindow());
        outer.SetActive(false);
        var loose = new Node("Loose");
        _scene.Host.Scene.Add(loose);
        var node = ViewScene.Child(loose, "View");
        var view = node.With(new CountingView<Plain>());

        // A failed search is not remembered. Otherwise the view would still answer null after it
        // is moved below a window.
        Assert.Null(view.FindWindow());
        loose.SetParent(outer);
        Assert.Same(window, view.FindWindow()); // searched again; the window above is still hidden
        node.SetParent(null);
        Assert.Same(window, view.FindWindow()); // kept for the life of the view
    }

    /// <summary>
    /// Turns a plain action into a subscription, so a test can see when and in what order the view
    /// ticks it.
    /// </summary>
    private sealed class Tick(Action action) : IUpdatableSubscription
    {
        public void Update() => action();
    }
}
