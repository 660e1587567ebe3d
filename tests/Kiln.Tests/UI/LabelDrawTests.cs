using Kiln.Rendering;
using Kiln.Text;
using Kiln.UI;

namespace Kiln.Tests.UI;

public class LabelDrawTests
{
    [Fact]
    public void Text_under_a_mask_draws_the_lines_that_may_show_and_none_that_cannot()
    {
        var scene = new UiScene();
        var main = scene.Canvas();
        var mask = UiScene.Place(main, "Mask", 0, 0, 200, 100);
        UiScene.With(mask, new RectMask());
        // Ten lines of 25 units, line i written with the letter 'a' + i: only the first four fall inside.
        var lines = string.Join("\n", Enumerable.Range(0, 10).Select(i => new string((char)('a' + i), 5)));
        var list = UiScene.With(UiScene.Place(mask, "List", 0, 0, 200, 250), new Label { Text = lines, FontSize = 20 });
        // Wider than its own rectangle: what overflows it inside the mask must still show.
        var wide = UiScene.With(UiScene.Place(mask, "Wide", 0, 0, 40, 20), new Label { Text = "ABCDEFGHIJ", FontSize = 20, Wrap = false });
        scene.Frame();

        var drawn = scene.Backend.From(list).Select(c => (char)c.Codepoint).Distinct().Order().ToArray();
        Assert.Equal("abcd", new string(drawn.Where(c => c <= 'd').ToArray()));
        // A line just below the edge may be kept (glyph boxes are padded); nothing well outside is.
        Assert.DoesNotContain(drawn, c => c >= 'f');
        Assert.Equal("ABCDEFGHIJ", new string(scene.Backend.From(wide).Select(c => (char)c.Codepoint).ToArray()));
    }

    [Theory]
    [InlineData(0f, 1)]   // no outline: one quad a glyph
    [InlineData(0.5f, 5)] // one unit on screen: four offsets cover it
    [InlineData(2f, 9)]   // four units: the full eight
    public void Outlines_take_fewer_passes_while_thin(float outlineWidth, int quadsPerGlyph)
    {
        var scene = new UiScene();
        var label = UiScene.With(UiScene.Place(scene.Canvas(), "Label", 0, 0, 300, 40), new Label { Text = "abc", FontSize = 20, OutlineWidth = outlineWidth });
        scene.Frame();

        var glyphs = scene.Backend.From(label).Where(c => c.Kind == DrawCommandKind.Glyph).ToList();
        Assert.Equal(3 * quadsPerGlyph, glyphs.Count);
        // The label's own colour goes last, over its outline.
        Assert.Equal(label.Color.ToRgba32(), glyphs[^1].Color);
    }
}
