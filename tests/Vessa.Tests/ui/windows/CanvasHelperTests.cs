/*
 * Checks two parts of the screen layout. CanvasHelper turns the safe area into anchor fractions
 * during a host step, and Apply then copies those anchors to a list of rectangles, so a step has
 * to come before Apply. The touch blocker tests use a popup rig instead and follow a window that
 * swallows taps, reading the result from the current popup, the current page and the rig's
 * journal.
 */
using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using scene.userInterface;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;
using static Vessa.UI.UiPrefabType;

namespace Vessa.Tests.ui.windows;

public sealed class CanvasHelperTests
{
    /// <summary>
    /// Anchors are fractions of the 540 by 960 screen. In the last case the left edge is 30/540,
    /// the right edge (30 + 490)/540 = 520/540 and the top (34 + 866)/960 = 900/960, while the
    /// lower anchor stays 0 despite the inset of 34.
    /// </summary>
    public static TheoryData<Rect, Vector2, Vector2> Anchor_cases() => new()
    {
        { new Rect(0, 0, 540, 960), Vector2.Zero, Vector2.One },
        { new Rect(0, 0, 540, 900), Vector2.Zero, new Vector2(1, 900f / 960f) },
        // The bottom inset is ignored: the areas reach the bottom edge.
        { new Rect(0, 40, 540, 920), Vector2.Zero, Vector2.One },
        { new Rect(30, 34, 490, 866), new Vector2(30f / 540f, 0), new Vector2(520f / 540f, 900f / 960f) },
    };

    [Theory]
    [MemberData(nameof(Anchor_cases))]
    public void The_anchors_keep_left_right_and_top_inside_the_safe_area(Rect safeArea, Vector2 min, Vector2 max)
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.Set(540, 960, safeArea);
        var helper = Helper(host, out _);
        host.Step();
        Assert.Equal((min, max), (helper._anchorMin, helper._anchorMax));
    }

    [Fact]
    public void A_canvas_without_size_leaves_the_anchors_as_they_were()
    {
        var host = new HeadlessHost();
        var helper = Helper(host, out var canvas);
        // A nested canvas is not fitted to the screen: here it has no size.
        var parent = host.CreateNode("Outer");
        parent.AddComponent<Canvas>();
        // Reparenting must come before the size is set to zero, since a root canvas would be
        // fitted to the screen again.
        canvas.Node.SetParent(parent);
        canvas.Node.Transform.SizeDelta = Vector2.Zero;
        // A recognisable value that any write would replace; the maximum is left at its initial
        // zero for the same purpose.
        helper._anchorMin = new Vector2(0.1f, 0.1f);
        host.Step();
        Assert.Equal((new Vector2(0.1f, 0.1f), Vector2.Zero), (helper._anchorMin, helper._anchorMax));
        // Dividing by a canvas size of zero would give NaN or infinity, which must not reach the
        // anchors.
        Assert.All(new[] { helper._anchorMin.X, helper._anchorMax.Y }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Apply_sets_the_anchors_of_present_rectangles_only_and_keeps_their_offsets()
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.Set(540, 960, new Rect(0, 0, 540, 900));
        var helper = Helper(host, out var canvas);
        host.Step();
        var kept = new Node("Header") { Placement.FromTopLeft(10, 20, 100, 50) };
        var gone = new Node("Gone");
        kept.SetParent(canvas.Node);
        gone.SetParent(canvas.Node);
        // A destroyed node is passed to Apply beside a plain null, because a list may hold either
        // and both have to be skipped.
        KilnObject.Destroy(gone);
        var offsets = (kept.Transform.AnchoredPosition, kept.Transform.SizeDelta);

        helper.Apply([kept.Transform, null, gone.Transform]);
        // Neither an empty list nor null may throw or disturb the anchors set by the first call.
        helper.Apply([]);
        helper.Apply(null);
        Assert.Equal((helper._anchorMin, helper._anchorMax), (kept.Transform.AnchorMin, kept.Transform.AnchorMax));
        Assert.Equal(offsets, (kept.Transform.AnchoredPosition, kept.Transform.SizeDelta));
        // The destroyed rectangle still has its centred anchors, which shows that Apply did not
        // write to it.
        Assert.Equal(new Vector2(0.5f, 0.5f), gone.Transform.AnchorMin);
    }

    /// <summary>
    /// Assigns _canvas by hand, and has to do so before the first step, when the helper reads the
    /// canvas size.
    /// </summary>
    private static CanvasHelper Helper(HeadlessHost host, out Canvas canvas)
    {
        var node = host.CreateNode("MainCanvas");
        canvas = node.AddComponent<Canvas>();
        var helper = node.AddComponent<CanvasHelper>();
        helper._canvas = canvas;
        return helper;
    }
}

[Collection(StaticNetState.Name)]
public sealed class TouchBlockerTests : IDisposable
{
    private readonly PopupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_blocker_takes_every_touch_above_all_windows_without_changing_the_screen_and_counts_no_nesting()
    {
        _rig.Ui.Open(Home);
        _rig.Ui.Open(Settings);
        // Drops the entries from opening Home and Settings, so the check for "screen:None" sees
        // only what the blocker causes.
        _rig.Journal.Clear();
        _rig.Ui.Open<TouchBlockerController>();
        // Opened twice on purpose: opens are not counted, so the single close further down has to
        // hide it.
        _rig.Ui.Open<TouchBlockerController>();
        var blocker = _rig.WindowNode(TouchBlocker)!;
        Assert.True(blocker.ActiveSelf);
        Assert.Equal((Home, Home), (_rig.Current.Type, _rig.PrefabData.CurrentActiveSection));
        Assert.DoesNotContain("screen:None", _rig.Journal);
        Assert.Equal(Kiln.UI.SortingLayer.TouchBlockerName, blocker.GetComponent<Canvas>()!.SortingLayerName);

        // A tap on the dim background reaches nothing while it is up.
        _rig.Host.StepSeconds(0.5);
        _rig.Host.ClickAt(new Vector2(5, 5));
        _rig.Settle();
        Assert.Equal(Settings, _rig.Popups.CurrentPopup);

        // Two users opened it; the first close hides it for both.
        _rig.Ui.Close<TouchBlockerController>();
        Assert.False(blocker.ActiveSelf);
        // Closing the blocker does journal "screen:None" as the last screen entry, yet the current
        // page remains Home.
        Assert.Equal(["screen:None"], _rig.Journal.Where(e => e.StartsWith("screen:", StringComparison.Ordinal)).TakeLast(1));
        Assert.Equal(Home, _rig.Current.Type);
        // The same tap as before now reaches the dim background and closes Settings, which proves
        // that the blocker was what held it back.
        _rig.Host.ClickAt(new Vector2(5, 5));
        _rig.Settle();
        Assert.Equal(None, _rig.Popups.CurrentPopup);
    }
}
