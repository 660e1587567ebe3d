/*
 * Tests the window base through ProbeWindow and ProbeController, which WindowRig places in a
 * headless scene. Controller hooks, signals and telemetry show what a window did when it was
 * shown, hidden or closed. A window with a canvas is hidden by disabling the canvas while its node
 * stays active, so the hooks that depend on the node being disabled do not run. The element tests
 * use a separate journal filled by ElementProbe components.
 */
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Tests.net;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// WindowRig resets and sets the static ServerTime, so tests using it must not run side by side;
/// the shared collection keeps them in sequence.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class WindowBaseTests : IDisposable
{
    private readonly WindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    // canvas, shown first, then: the node's own flag, the canvas flag
    [InlineData(false, true, false, false, false)]
    [InlineData(false, false, true, true, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, false, true, true, true)]
    public void Set_active_moves_the_object_or_only_the_canvas(bool canvas, bool shownFirst, bool state, bool nodeActive, bool canvasEnabled)
    {
        // The template root is stored inactive, so a row that is not shown first starts from a
        // hidden node. Hiding a canvas window gives node active and canvas disabled; hiding a
        // plain one gives node inactive.
        var window = _rig.Instantiate(() => ProbeTemplate.Build(canvas: canvas));
        if (shownFirst) window.SetActive(true);
        _rig.Host.Step();
        _rig.Journal.Clear();

        window.SetActive(state);
        Assert.Equal(state, window.IsActive());
        Assert.Equal(nodeActive, window.Node.ActiveSelf);
        if (canvas) Assert.Equal(canvasEnabled, window.Canvas!.Enabled);
        // Repeating the same state must change nothing.
        window.SetActive(state);
        Assert.Equal(nodeActive, window.Node.ActiveSelf);

        // The close report follows the disabling by some frames, so the host is stepped before the
        // journal is read.
        _rig.Host.Step(3);
        // A canvas window hidden by its canvas stays enabled: no close hooks and no close report.
        if (canvas && !state) Assert.DoesNotContain("close", _rig.Journal);
        if (!canvas && !state) Assert.Contains("report:Map", _rig.Journal);
    }

    [Fact]
    public void A_canvas_window_is_closed_while_its_object_stays_active_and_keeps_updating()
    {
        var window = _rig.Opened(() => ProbeTemplate.Build(canvas: true));
        _rig.Controller.Close();
        Assert.False(window.IsActive());
        Assert.True(window.Node.ActiveInHierarchy);
        // Opened has cleared the journal, so the two updates are exactly the two steps taken after
        // the close. The telemetry is not cleared and still shows the opening.
        _rig.Host.Step(2);
        // As the window bases state it: no disable, so no close hook or report, and the relay goes on.
        Assert.Equal(["update", "update"], _rig.Journal);
        Assert.Equal(["window-opened:Map", "window-closed:Map"], _rig.Telemetry);
    }

    [Fact]
    public void Elements_are_set_up_once_root_first_then_depth_first_inactive_included_nested_windows_left_out()
    {
        var journal = new List<string>();
        var window = _rig.Instantiate(() => ElementTree(journal));
        Assert.Empty(journal);

        // Set-up belongs to the first opening: the journal is empty after instantiation and must
        // stay empty when the window is opened a second time.
        _rig.Controller.Open(null);
        string[] expected = ["root-a", "root-b", "a", "a1", "a2", "b"];
        Assert.Equal(expected.Select(n => "setup:" + n), journal);
        // Labels starting with n belong to the nested window and are skipped, since this window
        // must not have set them up.
        Assert.All(window.Node.GetComponentsInChildren<ElementProbe>(true).Where(e => !e.Label.StartsWith('n')), e => Assert.Same(window, e.Window));

        journal.Clear();
        _rig.Controller.Close();
        _rig.Host.Step(2);
        _rig.Controller.Open(null);
        Assert.Empty(journal);

        window.UpdateElements();
        Assert.Equal(expected.Select(n => "update:" + n), journal);
    }

    [Fact]
    public void The_dispatcher_is_the_same_on_every_access_and_keeps_its_listeners_through_show_and_hide()
    {
        var window = _rig.Instantiate();
        var heard = new List<string?>();
        var dispatcher = window.EventDispatcher;
        // The listener is added before the first opening and only once, so hearing "CLOSE" exactly
        // once shows that it was neither lost nor doubled by the open, close, open sequence.
        dispatcher.AddListener(e => heard.Add(e.EventSubtype));
        _rig.Controller.Open(null);
        _rig.Controller.Close();
        _rig.Controller.Open(null);
        Assert.Same(dispatcher, window.EventDispatcher);
        window.EventDispatcher.Dispatch(new UIEventArgs(null, null, "CLOSE"));
        Assert.Equal(["CLOSE"], heard);
        Assert.Null(window.GetAction(new object()));
    }

    /// <summary>
    /// root (root-a, root-b) / a [inactive] (a) / a1 (a1, disabled) ; a / a2 (a2) ; nested window n (n) / n1 (n1) ; b (b)
    /// </summary>
    private static Node ElementTree(List<string> journal)
    {
        var root = ProbeTemplate.Build();
        Element(root, "root-a", journal);
        Element(root, "root-b", journal);
        var a = Child(root, "a", journal);
        a.SetActive(false);
        // The element is disabled and sits under an inactive node, the hardest case for the
        // search; it must still be set up between a and a2.
        Element(Child(a, "a1", journal), "a1", journal).Enabled = false;
        Child(a, "a2", journal);
        var nested = Child(root, "n", journal);
        // The nested window shares its node with the element n, so both that element and n1 below
        // it must be left out.
        nested.AddComponent<NestedWindow>();
        Child(nested, "n1", journal);
        Child(root, "b", journal);
        return root;
    }

    private static Node Child(Node parent, string name, List<string> journal)
    {
        var child = new Node(name);
        child.SetParent(parent);
        // Node a1 is passed over because the caller adds its element itself in order to disable
        // it; adding one here too would put "a1" in the journal twice.
        if (child.GetComponent<ElementProbe>() == null && name != "a1") Element(child, name, journal);
        return child;
    }

    private static ElementProbe Element(Node node, string name, List<string> journal)
    {
        var element = node.AddComponent<ElementProbe>();
        element.Journal = journal;
        element.Label = name;
        return element;
    }

    /// <summary>A window of its own inside another: its subtree is its own.</summary>
    private sealed class NestedWindow : Behaviour, IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();
    }
}
