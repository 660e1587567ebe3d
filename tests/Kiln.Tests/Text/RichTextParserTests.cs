/*
 * Checks the parser that turns markup into a flat list of elements, each pointing by index to a
 * style, with links and sprite names kept beside them. Tests parse a string and read back the
 * visible text, the resolved styles or the recorded ranges. Markup that cannot be understood stays
 * visible as text instead of raising an error, and depth, font size and element count have upper
 * limits. RichText.Escape is tested against the same parser, so what it produces must survive a
 * parse unchanged.
 */
using Kiln.Text;
using Kiln.Mathematics;

namespace Kiln.Tests.Text;

public class RichTextParserTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=#ff0000>red</color>", "red")]
    [InlineData("<COLOR=red>red</Color>", "red")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("&lt;b&gt; &amp; &unknown;", "<b> & &unknown;")]
    // Malformed markup shows as the text it is.
    [InlineData("<b", "<b")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<color=zzz>x</color>", "<color=zzz>x</color>")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<size=-5>x", "<size=-5>x")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("<link>x</link>", "<link>x</link>")]
    [InlineData("<sprite>", "<sprite>")]
    [InlineData("<color=\"#fff>x", "<color=\"#fff>x")]
    [InlineData("<>", "<>")]
    public void Markup_gives_the_visible_text(string markup, string visible)
    {
        Assert.Equal(visible, RichTextParser.Parse(markup).VisibleText());
    }

    [Fact]
    public void Styles_nest_and_closing_an_outer_tag_closes_the_inner_ones()
    {
        var doc = RichTextParser.Parse("<b>a<color=#00ff0080>b<i>c</b>d");
        // One style per visible character: a, b, c and d. Closing b also ends the colour and
        // italic opened inside it, so d is plain again. The colour's last two digits are alpha,
        // 0x80 = 128.
        var styles = doc.Elements.Select(e => doc.Styles[e.StyleIndex]).ToArray();
        Assert.True(styles[0].Bold && !styles[0].HasColor);
        Assert.True(styles[1].Bold && styles[1].HasColor && styles[1].Color == new Rgba32(0, 255, 0, 128));
        Assert.True(styles[2].Bold && styles[2].Italic);
        Assert.Equal(TextStyle.Plain, styles[3]);
    }

    [Fact]
    public void Sizes_are_absolute_or_relative_and_capped()
    {
        var doc = RichTextParser.Parse("<size=20>a<size=50%>b</size></size><size=200%>c<size=99999>d</size></size><size=1000000%>e");
        // With a base of 30: 20 is absolute, 50% applies to the enclosing 20 and gives 10, and
        // 200% applies to the base and gives 60. The last two exceed the limit and come back as
        // MaxSize.
        var sizes = doc.Elements.Select(e => doc.Styles[e.StyleIndex].ResolveSize(30)).ToArray();
        Assert.Equal([20f, 10f, 60f, RichTextParser.MaxSize, RichTextParser.MaxSize], sizes);
    }

    [Fact]
    public void Links_and_sprites_are_recorded()
    {
        var doc = RichTextParser.Parse("go <link=\"https://example.com/a?b=1\">here</link> <sprite name=\"coin\"><sprite=gem> <link=x>open");
        Assert.Equal(2, doc.Links.Count);
        // \"go \" takes elements 0 to 2, so the link starts at 3; End is exclusive, 3 + 4 = 7.
        Assert.Equal(("https://example.com/a?b=1", 3, 7), (doc.Links[0].Id, doc.Links[0].First, doc.Links[0].End));
        Assert.Equal(("x", doc.Elements.Count), (doc.Links[1].Id, doc.Links[1].End)); // unclosed: runs to the end
        Assert.Equal(["coin", "gem"], doc.SpriteNames);
        // Each sprite takes a place of its own among the elements, so it also counts in link
        // ranges.
        Assert.Equal(2, doc.Elements.Count(e => e.IsSprite));
    }

    [Fact]
    public void Deep_nesting_stops_at_the_limit_and_shows_the_rest_as_text()
    {
        // Tags up to MaxDepth open and vanish from the text; the five beyond it are shown
        // literally, followed by the x.
        var markup = string.Concat(Enumerable.Repeat("<b>", RichTextParser.MaxDepth + 5)) + "x";
        var doc = RichTextParser.Parse(markup);
        Assert.Equal(string.Concat(Enumerable.Repeat("<b>", 5)) + "x", doc.VisibleText());
    }

    [Fact]
    public void Huge_and_hostile_input_never_throws_and_is_capped()
    {
        // Each repeat ends in an unfinished size tag, which mixes valid and broken markup far past
        // the element limit.
        var huge = string.Concat(Enumerable.Repeat("<color=#ff00ff>ab</color><size=", 20000));
        var doc = RichTextParser.Parse(huge);
        Assert.True(doc.Truncated);
        Assert.Equal(RichTextParser.MaxElements, doc.Elements.Count);

        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // Made mostly of characters that form tags and entities, plus a surrogate pair and a lone
        // high surrogate. Picking single chars also splits the pair, so malformed UTF-16 reaches
        // the parser.
        const string alphabet = "<>/=\"'#%&;bicolrsizeaptknh0123456789 \uD83D\uDE00\uD800";
        for (var round = 0; round < 300; round++)
        {
            var chars = new char[random.Next(0, 200)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var parsed = RichTextParser.Parse(new string(chars));
            // An exception in Parse would fail the test by itself; this adds that link ranges stay
            // ordered and within the elements, so they can be used as indices.
            Assert.All(parsed.Links, l => Assert.InRange(l.End, l.First, parsed.Elements.Count));
        }
    }

    [Theory]
    [InlineData("<b>Zed</b>")]
    [InlineData("a &lt; b")]
    [InlineData("<link=\"https://evil\">click</link>")]
    [InlineData("<sprite name=\"coin\">")]
    [InlineData("plain name")]
    [InlineData("")]
    public void Escaped_player_text_shows_exactly_as_typed_and_carries_no_markup(string typed)
    {
        var doc = RichTextParser.Parse("<color=red>" + RichText.Escape(typed) + "</color>");
        Assert.Equal(typed, doc.VisibleText());
        Assert.Empty(doc.Links);
        Assert.Empty(doc.SpriteNames);
        // Colour on each element shows the typed text did not close the surrounding tag, and the
        // lack of bold shows it opened none.
        Assert.All(doc.Elements, e => Assert.True(doc.Styles[e.StyleIndex].HasColor && !doc.Styles[e.StyleIndex].Bold));
    }

    [Fact]
    public void Without_rich_text_markup_is_shown_verbatim()
    {
        // Entities are left alone as well as tags, so the text comes out character for character.
        Assert.Equal("<b>x</b> &lt;", RichTextParser.Parse("<b>x</b> &lt;", richText: false).VisibleText());
    }
}
