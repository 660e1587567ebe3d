/*
 * Checks how a node's world rectangle follows from its anchors, pivot, position and size, and how
 * attaching a node to a parent treats its pose. Parent gives a root whose lower left corner is the
 * world origin, so expected corners can be read as distances from that corner. Tests then set a
 * child's transform or add a Placement and read corners or sizes back at once, with no frame run
 * in between. AssertNear does the vector comparisons that need a tolerance.
 */
using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;

namespace Kiln.Tests.Scene;

public class RectTransformTests
{
    private static Node Parent(float w, float h)
    {
        var parent = new Node("parent");
        parent.Transform.SizeDelta = new Vector2(w, h);
        // With a zero pivot the rectangle extends right and up from the node's position, so an
        // unmoved parent of 200×200 covers 0..200 on both axes. Another pivot would shift the
        // expected world corners below.
        parent.Transform.Pivot = Vector2.Zero;
        return parent;
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta. In the third row the anchors span 200×200, so the
    /// size is 180×160, and centring it gives 10..190 by 20..180. In the fourth both anchors sit at
    /// (200, 200), the offset puts the top right pivot at (190, 190), and 30×20 reaches back to
    /// (160, 170).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta → world left-bottom and right-top
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 50f, 75f, 150f, 125f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 200f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 190f, 180f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 30f, 20f, 160f, 170f, 190f, 190f)]
    [InlineData(0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 5f, 0f, 10f, 10f, 5f, 95f, 15f, 105f)]
    public void Corners_follow_anchors_pivot_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float lbX, float lbY, float rtX, float rtY)
    {
        var parent = Parent(200, 200);
        var child = new Node("child");
        child.SetParent(parent, false);
        var t = child.Transform;
        t.AnchorMin = new Vector2(minX, minY);
        t.AnchorMax = new Vector2(maxX, maxY);
        t.Pivot = new Vector2(pivotX, pivotY);
        t.AnchoredPosition = new Vector2(posX, posY);
        t.SizeDelta = new Vector2(sizeX, sizeY);

        Span<Vector3> corners = stackalloc Vector3[4];
        t.GetWorldCorners(corners);
        // Corners come in the order left bottom, left top, right top, right bottom.
        AssertNear(new Vector3(lbX, lbY, 0), corners[0]);
        AssertNear(new Vector3(lbX, rtY, 0), corners[1]);
        AssertNear(new Vector3(rtX, rtY, 0), corners[2]);
        AssertNear(new Vector3(rtX, lbY, 0), corners[3]);
    }

    [Fact]
    public void A_parent_change_of_size_moves_stretched_children()
    {
        var parent = Parent(200, 100);
        var child = new Node("child");
        child.SetParent(parent, false);
        child.Transform.AnchorMin = Vector2.Zero;
        child.Transform.AnchorMax = Vector2.One;
        child.Transform.SizeDelta = Vector2.Zero;
        // A zero sizeDelta on fully stretched anchors means exactly the parent's size.
        Assert.Equal(new Vector2(200, 100), child.Transform.Size);
        parent.Transform.SizeDelta = new Vector2(300, 50);
        Assert.Equal(new Vector2(300, 50), child.Transform.Size);
        // The offsets move the lower left and upper right corners relative to their anchors, so
        // the inset comes off both sides: 300 - 10 - 10 = 280 and 50 - 5 - 5 = 40.
        child.Transform.OffsetMin = new Vector2(10, 5);
        child.Transform.OffsetMax = new Vector2(-10, -5);
        Assert.Equal(new Vector2(280, 40), child.Transform.Size);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = Parent(100, 100);
        a.Transform.AnchoredPosition = new Vector2(50, 0);
        var b = Parent(100, 100);
        b.Transform.AnchoredPosition = new Vector2(-30, 20);
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new Node("child");
        child.SetParent(a, false);
        child.Transform.AnchoredPosition = new Vector2(10, 10);
        var before = child.Transform.Position;

        // The new parent is scaled by 2 and turned by 90 degrees, so the child's local values must
        // cancel both for its world pose to stay: scale 1/2 on x and y, and a turn of -90, which
        // reads back as 270.
        child.SetParent(b, keepWorldPosition: true);
        AssertNear(before, child.Transform.Position);
        AssertNear(Vector3.One, child.Transform.LossyScale);
        AssertNear(new Vector3(0.5f, 0.5f, 1f), child.Transform.LocalScale);
        Assert.Equal(270f, child.Transform.LocalEulerAngles.Z, 2);

        var local = child.Transform.AnchoredPosition;
        // Without keeping the pose, the anchored position is carried over unchanged and is simply
        // read against the new parent.
        child.SetParent(a, keepWorldPosition: false);
        Assert.Equal(local, child.Transform.AnchoredPosition);
    }

    /// <summary>
    /// FromTopLeft measures y downwards from the parent's top edge. For the first row the top is
    /// 100 - 10 = 90 and the bottom 90 - 30 = 60. With a centre pivot the point itself is the
    /// middle, so (100, 50) with 40×20 gives 80..120 by 40..60. Fill margins are inward distances:
    /// right 6 ends at 194, top 5 at 95.
    /// </summary>
    public static TheoryData<string, Placement, Vector2, Vector2> Placements => new()
    {
        // In a 200×100 parent whose top edge is at y = 100: world left-bottom and right-top.
        { "top left", Placement.FromTopLeft(20, 10, 50, 30), new(20, 60), new(70, 90) },
        { "centred on the point", Placement.FromTopLeft(100, 50, 40, 20, new Vector2(0.5f, 0.5f)), new(80, 40), new(120, 60) },
        { "filling", Placement.Fill(), new(0, 0), new(200, 100) },
        { "inset", Placement.Fill(10), new(10, 10), new(190, 90) },
        { "margins", Placement.Fill(left: 44, top: 5, right: 6, bottom: 7), new(44, 7), new(194, 95) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placements_put_the_rectangle_where_they_say(string what, Placement placement, Vector2 leftBottom, Vector2 rightTop)
    {
        var parent = Parent(200, 100);
        // The placement is applied while the node has no parent yet, so it has to be stored in a
        // form that resolves against whichever parent Add attaches later.
        var child = new Node(what) { placement };
        parent.Add(child);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.Transform.GetWorldCorners(corners);
        // Two opposite corners are enough here, as no row rotates the rectangle.
        AssertNear(new Vector3(leftBottom, 0), corners[0]);
        AssertNear(new Vector3(rightTop, 0), corners[2]);
    }

    [Fact]
    public void A_nested_initialiser_builds_the_tree_it_mirrors()
    {
        var image = new Image();
        var root = new Node("root")
        {
            new Canvas(),
            new Node("a") { Placement.Fill(), image, new Node("a1"), new Node("a2") },
            new Node("b"),
        };

        // Enumerating a node gives its child nodes in the order they were added; components in the
        // same initialiser go to Components and do not show up here.
        Assert.Equal(["a", "b"], root.Select(n => n.Name));
        var a = root.GetChild(0);
        Assert.Same(root, a.Parent);
        Assert.Equal(["a1", "a2"], a.Select(n => n.Name));
        Assert.Same(a, image.Node);
        Assert.Equal(Vector2.One, a.Transform.AnchorMax);
        Assert.IsType<Canvas>(Assert.Single(root.Components));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The tolerance absorbs rounding from chained float scales and rotations, which exact
        // equality would reject.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
