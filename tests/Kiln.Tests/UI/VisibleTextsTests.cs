/*
 * Compares the two ways of reading label texts from the UI: Collect takes labels with visible
 * characters wherever they lie, while CollectShown keeps those a reader could see on the 540 by
 * 960 screen.
 */
using Kiln.Input;
using Kiln.Mathematics;
using Kiln.UI;

namespace Kiln.Tests.UI;

public class VisibleTextsTests
{
    [Fact]
    public void Shown_texts_leave_out_labels_scrolled_out_of_their_mask_off_the_screen_or_under_an_opaque_panel()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var viewport = UiScene.With(UiScene.Place(main, "Viewport", 0, 100, 540, 200), new RectMask()).Node;
        UiScene.With(UiScene.Place(viewport, "In", 10, 10, 200, 40), new Label { Text = "in view" });
        // The viewport is 200 high and this label starts 260 down, so it is wholly outside the
        // clip.
        UiScene.With(UiScene.Place(viewport, "Below", 10, 260, 200, 40), new Label { Text = "scrolled away" });
        // Half out of the clip, its middle inside: a reader sees it.
        UiScene.With(UiScene.Place(viewport, "Edge", 10, 180, 200, 30), new Label { Text = "at the edge" });
        // Starts at x = 600, past the right edge at 540.
        UiScene.With(UiScene.Place(main, "NextPage", 600, 400, 200, 40), new Label { Text = "next page" });
        UiScene.With(UiScene.Place(main, "Blank", 10, 500, 200, 40), new Label { Text = "  " });
        // A neighbour's overflow under an opaque page, and a label under a see-through veil.
        UiScene.With(UiScene.Place(main, "Overflow", 10, 600, 200, 40), new Label { Text = "under the page" });
        UiScene.With(UiScene.Place(main, "Veiled", 300, 600, 200, 40), new Label { Text = "under the veil" });
        // Covers the Overflow label completely and is added after it, so it draws on top.
        UiScene.With(UiScene.Place(main, "Page", 0, 580, 280, 100), new Image { Color = new Color(0.2f, 0.3f, 0.4f) });
        UiScene.With(UiScene.Place(main, "Veil", 280, 580, 260, 100), new Image { Color = new Color(0f, 0f, 0f, 0.5f) });
        scene.Frame();

        // The blank label is missing even here, as it holds only spaces.
        Assert.Equal(["in view", "scrolled away", "at the edge", "next page", "under the page", "under the veil"], VisibleTexts.Collect(scene.Ui));
        Assert.Equal(["in view", "at the edge", "under the veil"], VisibleTexts.CollectShown(scene.Ui));
    }
}
