/*
 * Checks how masks clip what is below them, both in the recorded push and pop commands and in the
 * list of drawn graphics. The two results differ on purpose: a graphic may leave no command behind
 * and still be listed with its clip. Clip rectangles are in screen pixels with y up, so a node
 * placed 100 down and 200 high on the 960 high screen starts at y = 660.
 */
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Mathematics;

namespace Kiln.Tests.UI;

public class MaskTests
{
    [Fact]
    public void Nested_masks_intersect_and_popping_restores_the_outer_clip()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var outer = UiScene.Place(main, "Outer", 100, 100, 200, 200);
        UiScene.With(outer, new RectMask());
        var inner = UiScene.Place(outer, "Inner", 150, 50, 100, 100); // sticks out of the outer mask on the right
        UiScene.With(inner, new RectMask());
        var deep = UiScene.With(UiScene.Place(inner, "Deep", 0, 0, 100, 100), new Image());
        var after = UiScene.With(UiScene.Place(outer, "After", 0, 0, 50, 50), new Image());
        var outside = UiScene.With(UiScene.Place(main, "Outside", 0, 0, 50, 50), new Image());
        var gone = UiScene.With(UiScene.Place(inner, "Gone", 60, 0, 30, 30), new Image()); // right of the outer edge
        scene.Frame();

        var outerClip = new Rect(100, 660, 200, 200);
        // Inner spans x 250 to 350, but Outer ends at 300, so 50 of its 100 units remain.
        // Vertically it lies wholly inside Outer, 710 to 810.
        var innerClip = new Rect(250, 710, 50, 100);
        var kinds = scene.Backend.Commands.Select(c => c.Kind).ToArray();
        // Pushes and pops pair up around each mask's subtree: Deep is drawn under both clips,
        // After once the inner one is popped, and Outside after the last pop. Gone adds nothing to
        // the sequence.
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.PushClip, DrawCommandKind.Mesh, DrawCommandKind.PopClip,
            DrawCommandKind.Mesh, DrawCommandKind.PopClip, DrawCommandKind.Mesh], kinds);
        Assert.Equal(innerClip, scene.Backend.From(deep).Single().Clip);
        Assert.Equal(outerClip, scene.Backend.From(after).Single().Clip);
        Assert.False(scene.Backend.From(outside).Single().HasClip);

        // Cut away entirely: not drawn, but still listed (with its empty clip) for hit tests.
        Assert.Empty(scene.Backend.From(gone));
        var listed = scene.Ui.DrawnGraphics.Single(d => d.Graphic == gone);
        Assert.True(listed.HasClip);
        // This point lies inside Gone's own rectangle, so only the clip can turn it down.
        Assert.False(listed.ClipContains(new System.Numerics.Vector2(320, 800)));
        Assert.True(scene.Ui.DrawnGraphics.Single(d => d.Graphic == deep).ClipContains(new System.Numerics.Vector2(260, 780)));
    }

    [Fact]
    public void A_mask_can_hide_its_own_graphic_and_still_clip()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var masked = UiScene.Place(main, "Masked", 0, 0, 100, 100);
        var shape = UiScene.With(masked, new Image());
        UiScene.With(masked, new Mask { ShowMaskGraphic = false });
        var child = UiScene.With(UiScene.Place(masked, "Child", 50, 50, 100, 100), new Image());
        scene.Frame();

        Assert.Empty(scene.Backend.From(shape));
        Assert.Contains(scene.Ui.DrawnGraphics, d => d.Graphic == shape);
        var mesh = scene.Backend.From(child).Single();
        // Child reaches from 50 to 150, yet its clip is the mask's rectangle, not its own.
        Assert.Equal(new Rect(0, 860, 100, 100), mesh.Clip);
    }
}
