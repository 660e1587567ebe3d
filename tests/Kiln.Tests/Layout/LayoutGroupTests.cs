/*
 * Checks how layout groups size and place their children by building a small UI tree, running
 * frames and comparing rectangles. A test makes a UiScene with a canvas, places a container that
 * carries a group component, fills it with children and calls Frame, which brings the layout up to
 * date. Child builds leaves that state their wishes through a LayoutElement, and Box turns the
 * outcome into coordinates measured from the container's top left. Assertions on positions
 * therefore follow a Frame call. The last two tests change the tree between frames to check that
 * an outdated layout is noticed.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Tests.UI;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.Tests.Layout;

public class LayoutGroupTests
{
    /// <summary>
    /// A value left at -1 makes no request: in the first test A and B leave flexibleHeight at -1
    /// and get none of the spare height, while C with 1 takes it. The 10 by 10 rectangle is only a
    /// start, replaced when the group controls the child's size.
    /// </summary>
    private static Node Child(Node parent, string name, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float flexibleHeight = -1)
    {
        var node = UiScene.Place(parent, name, 0, 0, 10, 10);
        node.AddComponent(new LayoutElement { PreferredWidth = preferredWidth, PreferredHeight = preferredHeight, FlexibleWidth = flexibleWidth, FlexibleHeight = flexibleHeight });
        return node;
    }

    /// <summary>The child's rectangle from its parent's top left, y down: (x, y, width, height).</summary>
    private static (float X, float Y, float W, float H) Box(Node child)
    {
        var parent = child.Parent!.Transform;
        // Rect has y pointing up, so the parent's top edge is YMax, and subtracting the child's
        // YMax from it flips the axis. Sizes come back in world units, so the numbers expected by
        // the tests hold only while the tree is unscaled. The child must have a parent.
        var parentTopLeft = parent.TransformPoint(new Vector3(parent.Rect.XMin, parent.Rect.YMax, 0));
        var world = UiGeometry.GetWorldRect(child.Transform);
        return (world.XMin - parentTopLeft.X, parentTopLeft.Y - world.YMax, world.Width, world.Height);
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_flexible_shares()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var list = UiScene.Place(main, "List", 0, 0, 200, 300);
        list.AddComponent(new VerticalLayoutGroup { Padding = new RectOffset(10, 10, 5, 5), Spacing = 4, ChildForceExpandHeight = false, ChildForceExpandWidth = true });
        var a = Child(list, "A", preferredHeight: 40);
        var b = Child(list, "B", preferredHeight: 60);
        var c = Child(list, "C", preferredHeight: 20, flexibleHeight: 1);
        scene.Frame();

        // The width is 200 - 10 - 10 = 180. B starts at 5 + 40 + 4 = 49 and C at 49 + 60 + 4 =
        // 113.
        Assert.Equal((10f, 5f, 180f, 40f), Box(a));
        Assert.Equal((10f, 49f, 180f, 60f), Box(b));
        // C takes what is left: 300 - 5 - 40 - 4 - 60 - 4 - 5 = 182.
        Assert.Equal((10f, 113f, 180f, 182f), Box(c));
        var group = list.GetComponent<VerticalLayoutGroup>()!;
        // C counts here with the 20 it asks for, not the 182 it was given, so the sum is 138.
        Assert.Equal(5 + 40 + 4 + 60 + 4 + 20 + 5, group.PreferredHeight);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 50f)]
    [InlineData(TextAnchor.UpperRight, 100f)]
    public void A_horizontal_group_without_flexible_space_aligns_the_row(TextAnchor alignment, float start)
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var row = UiScene.Place(main, "Row", 0, 0, 200, 50);
        row.AddComponent(new HorizontalLayoutGroup { ChildAlignment = alignment, ChildForceExpandWidth = false, ChildForceExpandHeight = false, Spacing = 20 });
        var a = Child(row, "A", preferredWidth: 30, preferredHeight: 10);
        var b = Child(row, "B", preferredWidth: 50, preferredHeight: 50);
        scene.Frame();
        // The row needs 30 + 20 + 50 = 100 of its 200 units. The spare 100 goes behind the row,
        // half in front of it or wholly in front, giving starts of 0, 50 and 100. B follows at
        // start + 30 + 20.
        Assert.Equal((start, 0f, 30f, 10f), Box(a));
        Assert.Equal((start + 50f, 0f, 50f, 50f), Box(b));
    }

    [Fact]
    public void A_grid_fills_rows_of_cells()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var grid = UiScene.Place(main, "Grid", 0, 0, 230, 400);
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(100, 50), Spacing = new Vector2(10, 5), Padding = RectOffset.All(5) });
        var cells = Enumerable.Range(0, 5).Select(i => Child(grid, "Cell" + i)).ToArray();
        scene.Frame();
        // Inside the padding 220 units are left: two cells and a gap take 210, a third would need
        // 320, so a row holds two. Rows step by 50 + 5, putting the third cell at y 60 and the
        // fifth at 115.
        Assert.Equal((5f, 5f, 100f, 50f), Box(cells[0]));
        Assert.Equal((115f, 5f, 100f, 50f), Box(cells[1]));
        Assert.Equal((5f, 60f, 100f, 50f), Box(cells[2]));
        Assert.Equal((5f, 115f, 100f, 50f), Box(cells[4]));
    }

    [Fact]
    public void A_fitted_label_grows_with_its_text_and_its_group_follows_in_the_same_frame()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var column = UiScene.Place(main, "Column", 0, 0, 100, 10);
        column.AddComponent(new VerticalLayoutGroup { ChildForceExpandHeight = false });
        column.AddComponent(new FitToContent { VerticalFit = FitToContent.FitMode.PreferredSize });
        var labelNode = UiScene.Place(column, "Label", 0, 0, 100, 10);
        var label = UiScene.With(labelNode, new Label { FontSize = 10, Text = "short" });
        var below = Child(column, "Below", preferredHeight: 30);
        scene.Frame();
        // One line at font size 10 is 12.5 high. The column was placed 10 high and fits itself to
        // 12.5 + 30 = 42.5.
        Assert.Equal(12.5f, labelNode.Transform.Size.Y);
        Assert.Equal(42.5f, column.Transform.Size.Y);

        label.Text = "this text is long enough to wrap onto three lines";
        // A single frame has to carry the change all the way: the label wraps to 37.5, the child
        // below moves down to 37.5 and the column grows to 67.5. Needing a second frame for any of
        // these would fail the test.
        scene.Frame();
        Assert.Equal(12.5f * 3, labelNode.Transform.Size.Y);
        Assert.Equal(12.5f * 3, Box(below).Y);
        Assert.Equal(12.5f * 3 + 30, column.Transform.Size.Y);
    }

    [Fact]
    public void An_unchanged_tree_is_not_laid_out_again_but_a_change_is_noticed_without_notification()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var list = UiScene.Place(main, "List", 0, 0, 100, 300);
        list.AddComponent(new VerticalLayoutGroup { ChildForceExpandHeight = false });
        var a = Child(list, "A", preferredHeight: 40);
        var b = Child(list, "B", preferredHeight: 40);
        // The count is read after the third frame, so the first layout has had time to settle and
        // an idle frame must rebuild nothing.
        scene.Frame(3);
        Assert.Equal(0, scene.Ui.Layout.LastRebuildCount);

        a.SetActive(false);
        scene.Frame();
        Assert.True(scene.Ui.Layout.LastRebuildCount > 0);
        Assert.Equal(0f, Box(b).Y);
        scene.Frame();
        Assert.Equal(0, scene.Ui.Layout.LastRebuildCount);

        list.Transform.SizeDelta = new Vector2(50, 300);
        scene.Frame();
        Assert.Equal(50f, Box(b).W);

        var ignored = Child(list, "Ignored", preferredHeight: 40);
        // An ignored child keeps its own position, and B, the only other active child, still sits
        // at 0. The offset of -7 points down in the y-up space, which Box reports as 7.
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.Transform.AnchoredPosition = new Vector2(7, -7);
        scene.Frame();
        Assert.Equal((7f, 7f), (Box(ignored).X, Box(ignored).Y));
        Assert.Equal(0f, Box(b).Y);
    }

    [Fact]
    public void Swapping_which_child_is_active_in_one_frame_lays_the_group_out_again()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var list = UiScene.Place(main, "List", 0, 0, 200, 300);
        // With ChildControlHeight off the pages keep the heights they were placed with. Bottom
        // therefore starts at 10 + 5 + 40 + 5 = 60 while A is the page shown.
        list.AddComponent(new VerticalLayoutGroup { ChildControlHeight = false, ChildForceExpandHeight = false, Spacing = 5 });
        // Plain pages: no component of their own tells the layout they were switched.
        var top = UiScene.Place(list, "Top", 0, 0, 200, 10);
        var a = UiScene.Place(list, "A", 0, 0, 200, 40);
        var b = UiScene.Place(list, "B", 0, 0, 200, 60);
        b.SetActive(false);
        var bottom = UiScene.Place(list, "Bottom", 0, 0, 200, 10);
        scene.Frame();
        Assert.Equal(60f, Box(bottom).Y);

        // A tab switch: one page off, the other on; as many children are active as before.
        a.SetActive(false);
        b.SetActive(true);
        scene.Frame();
        // Three children are active before and after the switch, so comparing counts could not
        // reveal it. B now starts at 10 + 5 = 15 and pushes Bottom to 15 + 60 + 5 = 80.
        Assert.Equal(15f, Box(b).Y);
        Assert.Equal(80f, Box(bottom).Y);
        Assert.Equal(0f, Box(top).Y);
    }
}
