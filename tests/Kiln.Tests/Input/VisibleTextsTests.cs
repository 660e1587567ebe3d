using Kiln.Input;
using Kiln.Tests.UI;
using Kiln.UI;

namespace Kiln.Tests.Input;

public class VisibleTextsTests
{
    [Fact]
    public void Texts_in_view_leave_out_labels_cut_away_by_their_masks()
    {
        var scene = new UiScene();
        var main = scene.Canvas();
        // A viewport with a row inside, a row scrolled below it, one whose middle lies past its edge, and
        // a nested page moved off to the right (as a pager's other pages are).
        var viewport = UiScene.Place(main, "Viewport", 0, 0, 200, 100);
        UiScene.With(viewport, new RectMask());
        UiScene.With(UiScene.Place(viewport, "Inside", 0, 0, 200, 40), new Label { Text = "inside", FontSize = 20 });
        UiScene.With(UiScene.Place(viewport, "Below", 0, 150, 200, 40), new Label { Text = "below", FontSize = 20 });
        UiScene.With(UiScene.Place(viewport, "Edge", 0, 80, 200, 60), new Label { Text = "edge", FontSize = 20 });
        var page = UiScene.Place(viewport, "Page", 200, 0, 200, 100);
        UiScene.With(page, new RectMask());
        UiScene.With(UiScene.Place(page, "Title", 0, 0, 200, 40), new Label { Text = "page", FontSize = 20 });
        UiScene.With(UiScene.Place(main, "Free", 300, 300, 200, 40), new Label { Text = "free", FontSize = 20 });
        scene.Frame();

        Assert.Equal(["inside", "below", "edge", "page", "free"], VisibleTexts.Collect(scene.Ui));
        Assert.Equal(["inside", "free"], VisibleTexts.CollectInView(scene.Ui));
    }
}
