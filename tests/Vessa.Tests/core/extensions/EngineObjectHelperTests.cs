/*
 * Checks the helpers for scene nodes, vectors, bounds and rect transforms against a headless
 * engine host. Node tests build a small tree from a host-created root, attach children through
 * Child, and then compare search results by reference or by name, since visiting order is part of
 * what they verify. Geometry tests use boxes whose edges can be computed by hand from centre and
 * size. The screen-space tests at the end place boxes by anchored position and size and compare
 * them in a rectangle system that counts down from the top.
 */
using System.Numerics;
using Kiln.Testing;
using qmx.core.extensions;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Vessa.Tests.core.extensions;

public class EngineObjectHelperTests
{
    /// <summary>
    /// Empty marker component, so that a component search finds just the nodes a test has tagged.
    /// </summary>
    private sealed class Tag : Component
    {
    }

    /// <summary>
    /// The test framework creates a new class instance per test case, so nodes from one test do not
    /// show up in the host of another.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        // The false argument matches the usual engine option of not preserving the world position,
        // so the child keeps its local values under the new parent.
        node.SetParent(parent, false);
        return node;
    }

    [Fact]
    public void FindInHeirarchy_last_matching_sibling_wins_and_later_siblings_are_searched_first()
    {
        var root = _host.CreateNode("root");
        var first = Child(root, "first");
        var last = Child(root, "last");
        var twinA = Child(root, "twin");
        var twinB = Child(root, "twin");
        var deepInFirst = Child(first, "target");
        var deepInLast = Child(last, "target");
        // Gives the expected match a child of its own, so the search has to return a node that is
        // not a leaf.
        Child(deepInLast, "grand");

        Assert.Same(twinB, root.FindInHeirarchy("twin"));
        Assert.NotSame(twinA, root.FindInHeirarchy("twin"));
        // Both targets sit two levels below root, out of reach when the search is limited to
        // direct children.
        Assert.Null(root.FindInHeirarchy("target", recursive: false));
        Assert.Same(deepInLast, root.FindInHeirarchy("target"));
        // The node on which the search starts is not itself a candidate.
        Assert.Null(root.FindInHeirarchy("root"));
        // The predicate rejects the target under last, which the name search above returned, so
        // the search has to carry on into the earlier sibling.
        Assert.Same(deepInFirst, root.FindInHeirarchy(n => n.Name == "target" && n.Parent == first));
    }

    [Fact]
    public void FindChildren_matches_patterns_and_starts_clean_every_call()
    {
        var a = _host.CreateNode("a");
        var b = _host.CreateNode("b");
        Child(a, "slot_1");
        var deep = Child(Child(a, "group"), "slot_9");
        Child(b, "slot_2");
        Child(b, "other");

        var found = new List<Node>();
        Assert.True(a.FindChildren("slot_", found, recursive: false));
        // The deeper slot_9 is left out because the search is not recursive. The pattern matches
        // part of a name, so slot_ is enough to find slot_1.
        Assert.Equal(["slot_1"], found.Select(n => n.Name));
        found.Clear();
        Assert.True(b.FindChildren("slot_", found, recursive: false));
        Assert.Equal(["slot_2"], found.Select(n => n.Name));

        found.Clear();
        var groups = new List<string>();
        Assert.True(a.FindChildrenAdvanced(@"slot_(\d)", found, groups, recursive: true));
        Assert.Equal(["slot_1", "slot_9"], found.Select(n => n.Name));
        // The captured digits arrive in the same order as the nodes, so groups[i] belongs to
        // found[i].
        Assert.Equal(["1", "9"], groups);
        Assert.Contains(deep, found);
        Assert.False(b.FindChildren("^zzz$", new List<Node>(), true));
        // An unclosed group is an invalid regular expression. ThrowsAny is used because the regex
        // parser may throw a subclass of ArgumentException, which Throws would reject.
        Assert.ThrowsAny<ArgumentException>(() => a.FindChildren("(", new List<Node>(), true));
    }

    [Fact]
    public void GetChildRecursive_skips_whole_subtrees()
    {
        var root = _host.CreateNode("root");
        // Root carries a Tag as well, yet it is absent from the expected names: collection starts
        // with the children.
        root.AddComponent<Tag>();
        var keep = Child(root, "keep");
        keep.AddComponent<Tag>();
        var skip = Child(root, "skip");
        skip.AddComponent<Tag>();
        // This node does not match the skip predicate itself. Its absence from the result shows
        // that skipping a node also cuts off everything below it.
        Child(skip, "under").AddComponent<Tag>();
        Child(keep, "deep").AddComponent<Tag>();

        var tags = new List<Tag>();
        root.GetChildRecursive(tags, n => n.Name == "skip");
        Assert.Equal(["keep", "deep"], tags.Select(t => t.Node.Name));
    }

    [Fact]
    public void Destroy_and_TrySetParent_tolerate_missing_objects()
    {
        var parent = _host.CreateNode("parent");
        var node = _host.CreateNode("node");
        Assert.True(node.TrySetParent(parent));
        // The second call changes nothing, as the node already has this parent, and reports that
        // with false.
        Assert.False(node.TrySetParent(parent));
        Assert.True(node.Destroy());
        Assert.False(node.Destroy());
        Assert.False(((KilnObject?)null).Destroy());
        Assert.False(node.TrySetParent(parent));
    }

    [Theory]
    [InlineData(90f, 0f, -1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, 1f)]
    public void RotateByDegrees_turns_clockwise_by_true_degrees(float degrees, float x, float y)
    {
        // The offset from the pivot (1, 1) is (1, 0). Turning it clockwise by 90 degrees gives (0,
        // -1), so the point lands on (1, 0). The x and y columns hold the rotated offset, and the
        // pivot is added back in the assertions.
        var result = new Vector2(2, 1).RotateByDegrees(new Vector2(1, 1), degrees);
        Assert.Equal(1 + x, result.X, 4);
        Assert.Equal(1 + y, result.Y, 4);
        var radians = new Vector2(2, 1).RotateByRadians(new Vector2(1, 1), degrees * MathF.PI / 180f);
        // Compared without a tolerance, so both overloads must arrive at equal floats. Changing
        // the conversion formula in one of them can break this.
        Assert.Equal(result, radians);
    }

    [Fact]
    public void RotateByDegreesCenterVector_adds_a_z_turn_to_flat_angles()
    {
        var result = new Vector2(0, 0).RotateByDegreesCenterVector(45f);
        Assert.Equal(0f, result.X, 3);
        Assert.Equal(0f, result.Y, 3);
        var tilted = new Vector2(30, 0).RotateByDegreesCenterVector(0f);
        Assert.Equal(30f, tilted.X, 3);
    }

    [Fact]
    public void Corners_and_containment_of_boxes()
    {
        var box = new Bounds(new Vector3(1, 2, 5), new Vector3(6, 8, 12));
        var corners = new Vector3[4];
        Assert.True(box.GetCorners(corners));
        // Half of the size is (3, 4) around the centre (1, 2), so x runs from -2 to 4 and y from
        // -2 to 6. The order is bottom right, bottom left, top left, top right, with z set to 0
        // despite the centre at 5.
        Assert.Equal([new(4, -2, 0), new(-2, -2, 0), new(-2, 6, 0), new(4, 6, 0)], corners);

        var container = new Bounds(Vector3.Zero, new Vector3(10, 10, 2));
        var inside = new Bounds(Vector3.Zero, new Vector3(10, 10, 0));
        Assert.True(inside.FullyWithin(container));
        // This container spans z from 4 to 6 while the box lies at z 0, so depth counts even
        // though x and y fit exactly.
        Assert.False(inside.FullyWithin(new Bounds(new Vector3(0, 0, 5), new Vector3(10, 10, 2))));

        var diff = new float[4];
        inside.DeltaWithin(container, diff);
        Assert.Equal([0f, 0f, 0f, 0f], diff);
        var wide = new Bounds(Vector3.Zero, new Vector3(20, 10, 0));
        inside.Move(new Vector2(1, 0)).DeltaWithin(wide, diff);
        // After the move the box spans x from -4 to 6 inside -10 to 10. That leaves 4 on the
        // right, stored at index 0, and 6 on the left, stored at index 2. Both heights are 10, so
        // the vertical gaps are 0.
        Assert.Equal([4f, 0f, 6f, 0f], diff);
        var vector = new Vector4(9);
        inside.Move(new Vector2(1, 0)).DeltaWithin(wide, ref vector);
        Assert.Equal(new Vector4(4, 0, 6, 0), vector);
        // The caller must supply room for four gaps.
        Assert.Throws<IndexOutOfRangeException>(() => inside.DeltaWithin(container, new float[2]));
        Assert.Equal(new Bounds(new Vector3(1, 2, 0), new Vector3(6, 8, 0)), box.TwoD());
    }

    [Fact]
    public void Bounds_of_rect_transforms_in_own_and_other_space()
    {
        var parent = _host.CreateNode("viewport");
        parent.Transform.SizeDelta = new Vector2(200, 100);
        var content = Child(parent, "content");
        content.Transform.SizeDelta = new Vector2(50, 20);
        content.Transform.AnchoredPosition = new Vector2(30, 0);

        var own = content.Transform.GetBounds();
        Assert.Equal(new Vector3(50, 20, 0), own.Size);
        Assert.Equal(Vector3.Zero, own.Center);
        var relative = content.Transform.TryGetBoundsRelative(parent.Transform);
        Assert.Equal(new Vector3(30, 0, 0), relative.Center);
        // The content spans x from 5 to 55 and y from -10 to 10, well inside the viewport's 100
        // and 50 on either side of its centre.
        Assert.True(relative.FullyWithin(parent.Transform.TryGetBounds()));
    }
}

public class ScreenSpaceTests
{
    private readonly HeadlessHost _host = new();

    private Node Box(float x, float y, float w, float h)
    {
        var node = _host.CreateNode("box");
        node.Transform.SizeDelta = new Vector2(w, h);
        node.Transform.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    [Fact]
    public void Screen_rectangle_runs_down_from_the_top()
    {
        var screen = new Screen();
        var rect = Box(100, 900, 40, 20).Transform.getScreenSpaceRect(screen);
        // The position is the centre of the box, so the left edge is 100 - 20 = 80. The y value is
        // the distance from the top of the screen to the upper edge, which lies at 900 + 10 when
        // counted from the bottom.
        Assert.Equal(new Rect(80, Screen.DefaultHeight - 900 - 10, 40, 20), rect);
    }

    /// <summary>
    /// The boxes are 40 by 20, so an offset of exactly 40 or 20 makes edges touch without sharing
    /// area, whereas 19 still leaves a strip one unit high.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(40, 0, false)]
    [InlineData(0, 19, true)]
    [InlineData(0, 20, false)]
    public void Overlap_excludes_touching_edges(float dx, float dy, bool overlaps)
    {
        var screen = new Screen();
        var a = Box(100, 100, 40, 20);
        var b = Box(100 + dx, 100 + dy, 40, 20);
        Assert.Equal(overlaps, a.Transform.rectTransfOverlapsInScreenSpace(b.Transform, screen));
    }
}
