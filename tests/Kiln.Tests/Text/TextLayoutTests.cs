/*
 * Checks how parsed text is broken into lines, aligned, cut off and finally drawn by a label. Lay
 * parses and lays out a string with a face of fixed proportions, so positions can be worked out by
 * hand, and LineTexts turns the resulting glyph ranges back into strings. The last two tests go
 * through a whole UI scene, where a frame has to run before links can be looked up or glyphs read
 * from the backend.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Tests.UI;
using Kiln.Text;
using Kiln.UI;
using Kiln.Mathematics;

namespace Kiln.Tests.Text;

/// <summary>With the fixed face each glyph advances half the size and lines are 1.25 sizes apart.</summary>
public class TextLayoutTests
{
    private static TextLayout Lay(string markup, float width, float height = 1000, bool wrap = true, TextOverflow overflow = TextOverflow.Overflow, TextAnchor alignment = TextAnchor.UpperLeft, float size = 10)
    {
        var layout = new TextLayout();
        layout.Layout(RichTextParser.Parse(markup), new TextLayoutSettings(FixedFontFace.Instance, size, width, height, wrap, overflow, alignment));
        return layout;
    }

    /// <summary>
    /// A line stores a start and a count into the layout's shared glyph list. TrimEnd drops the
    /// space at which a line was broken, so the expected strings need not carry it.
    /// </summary>
    private static string[] LineTexts(TextLayout layout) => layout.Lines
        .Select(l => new string(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => (char)g.Codepoint).ToArray()).TrimEnd())
        .ToArray();

    /// <summary>
    /// \"hello world\" is 11 × 5 = 55 wide and breaks at 50. \"one two\" is 35 and fits in 45, but
    /// adding \" three\" makes 65. A ten letter word in a width of 20 has no space to break at, so
    /// it is cut after every fourth letter.
    /// </summary>
    [Theory]
    [InlineData("hello world", 100, new[] { "hello world" })]
    [InlineData("hello world", 50, new[] { "hello", "world" })]
    [InlineData("hello world", 30, new[] { "hello", "world" })]
    [InlineData("abcdefghij", 20, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\n\nb", 100, new[] { "a", "", "b" })]
    [InlineData("one two three", 45, new[] { "one two", "three" })]
    public void Lines_break_at_spaces_and_inside_words_only_when_needed(string text, float width, string[] lines)
    {
        Assert.Equal(lines, LineTexts(Lay(text, width)));
    }

    /// <summary>
    /// The text is 20 wide and 12.5 high in a 100×100 rectangle, leaving 80 and 87.5 free. Centring
    /// takes half of each, 40 and 43.75, and the lower right takes all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 43.75f)]
    [InlineData(TextAnchor.LowerRight, 80f, 87.5f)]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor alignment, float x, float top)
    {
        var layout = Lay("abcd", 100, 100, alignment: alignment);
        Assert.Equal(x, layout.Glyphs[0].X);
        Assert.Equal(top, layout.Lines[0].Top);
        Assert.Equal(top + 10, layout.Lines[0].Baseline);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline_and_the_line_takes_the_largest()
    {
        var layout = Lay("a<size=20>B</size>c", 100);
        Assert.Equal(25f, layout.Lines[0].Height);
        // The size 20 glyph sets the baseline 20 below the line's top, and the size 10 glyphs hang
        // from it at 20 - 10 = 10.
        Assert.Equal([10f, 0f, 10f], layout.Glyphs.Select(g => g.Top));
        // Advances are 5, 10 and 5, half of each glyph's own size, which also gives the preferred
        // width of 20.
        Assert.Equal([0f, 5f, 15f], layout.Glyphs.Select(g => g.X));
        Assert.Equal(20f, layout.PreferredWidth);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_ellipsis_marks_the_cut()
    {
        // Two lines need 25 and fit in 26; a third would need 37.5. The preferred height still
        // counts the dropped line, so it tells how much room the full text wants.
        var truncated = Lay("aaaa bbbb cccc", 20, 26, overflow: TextOverflow.Truncate);
        Assert.Equal(["aaaa", "bbbb"], LineTexts(truncated));
        Assert.True(truncated.Truncated);
        Assert.Equal(37.5f, truncated.PreferredHeight);

        // A width of 30 holds six glyphs, and the ellipsis takes one of those places, leaving five
        // letters.
        var ellipsis = Lay("abcdefghij", 30, 100, wrap: false, overflow: TextOverflow.Ellipsis);
        Assert.Equal("abcde\u2026", LineTexts(ellipsis).Single());
        Assert.True(ellipsis.Glyphs[^1].X + ellipsis.Glyphs[^1].Advance <= 30f);
    }

    [Fact]
    public void A_label_finds_the_link_under_a_screen_point()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        // The label's rectangle: x 100..200, top at screen y 860.
        var label = UiScene.With(UiScene.Place(main, "Label", 100, 100, 100, 100), new Label
        {
            Text = "see <link=\"help\">help</link> or\n<link=\"faq\">faq</link>",
            FontSize = 10,
        });
        scene.Frame();

        // "see " is 20 wide, so "help" spans x 120..140 on the first line (screen y 847.5..860).
        Assert.Equal(0, label.FindLinkAt(new Vector2(125, 855)));
        // Just inside the link's right and lower edges, at 140 and 847.5.
        Assert.True(label.TryGetLinkAt(new Vector2(139, 848), null, out var help));
        Assert.Equal("help", help.Id);
        // On the line but over \"see \", before the link starts; the next point lies past its end
        // at 140.
        Assert.Equal(-1, label.FindLinkAt(new Vector2(110, 855)));
        Assert.Equal(-1, label.FindLinkAt(new Vector2(145, 855)));
        // The second line covers screen y 835..847.5, and \"faq\" spans x 100..115.
        Assert.True(label.TryGetLinkAt(new Vector2(105, 840), null, out var faq));
        Assert.Equal("faq", faq.Id);
        // Inside the label's rectangle but below both lines of text.
        Assert.False(label.TryGetLinkAt(new Vector2(105, 800), null, out _));

        // Moving the label moves its links with it.
        label.Transform.AnchoredPosition += new Vector2(50, 0);
        // After a move of 50, x = 175 meets the same spot of the text that 125 met before.
        scene.Frame();
        Assert.Equal(0, label.FindLinkAt(new Vector2(175, 855)));
    }

    [Fact]
    public void A_label_emits_glyphs_with_tag_colours_outline_and_shadow_passes()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var label = UiScene.With(UiScene.Place(main, "Label", 0, 0, 200, 50), new Label
        {
            Text = "a<color=#ff0000>b</color> c",
            FontSize = 10,
            Color = Color.White,
        });
        scene.Frame();
        var glyphs = scene.Backend.From(label).ToArray();
        // The space advances the pen but emits no glyph, so three come out for four characters.
        Assert.Equal(['a', 'b', 'c'], glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(new Rgba32(255, 0, 0), glyphs[1].Color);
        Assert.Equal(Vector2.Zero, glyphs[0].Position); // the rectangle's top left, in the label's local units

        label.OutlineWidth = 1;
        label.ShadowEnabled = true;
        scene.Frame();
        // For each of the three visible glyphs: one pass for the face, four for the outline and
        // one for the shadow, 18 in all.
        Assert.Equal(3 * (1 + 4 + 1), scene.Backend.From(label).Count()); // a one-unit outline takes four passes
    }
}
