/*
 * Turns a parsed document into positioned glyphs, lines and link boxes, held in three lists that
 * each layout refills. Layout runs the passes in a fixed order: it breaks the elements into lines
 * with x relative to the line start, cuts what overflows, shifts everything into the rectangle,
 * then derives the link boxes from the final positions. Lines refer to glyphs by index range, and
 * these ranges follow one another without gaps, so passes that move or remove glyphs must keep
 * both lists in step.
 */
using Kiln.Layout;
using Kiln.Mathematics;

namespace Kiln.Text;

/// <summary>
/// Lays parsed text out in a rectangle: line breaking (at spaces, inside a word only when the word
/// alone is wider than the line), alignment, line spacing, overflow and the boxes of links. Coordinates
/// are from the rectangle's top left, y downwards. The object keeps its storage between layouts.
/// </summary>
public sealed class TextLayout
{
    private const int Ellipsis = 0x2026;

    private readonly List<LaidGlyph> _glyphs = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<LinkBox> _linkBoxes = [];

    /// <summary>
    /// These are views of the working lists, not copies, so the next Layout or Clear changes what a
    /// caller still holds.
    /// </summary>
    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<LinkBox> LinkBoxes => _linkBoxes;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines at the layout's width (before any truncation).</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>True when overflow handling left text out.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The link under a point given from the rectangle's top left (y down), or -1.</summary>
    public int FindLink(float x, float y)
    {
        // Boxes are tested in text order and the first hit wins. A link that spans several lines
        // has a box on each, all with the same index.
        foreach (var box in _linkBoxes)
        {
            if (box.Contains(x, y)) return box.LinkIndex;
        }
        return -1;
    }

    /// <summary>No text: no glyphs, lines or links, and no size.</summary>
    public void Clear()
    {
        _glyphs.Clear();
        _lines.Clear();
        _linkBoxes.Clear();
        Truncated = false;
        PreferredWidth = PreferredHeight = 0;
    }

    public void Layout(RichTextDocument document, in TextLayoutSettings settings)
    {
        Clear();
        var font = settings.Font;
        var baseSize = Math.Clamp(settings.FontSize, RichTextParser.MinSize, RichTextParser.MaxSize);
        // A NaN or infinite spacing falls back to 1, since it would otherwise spread into every
        // line height and position.
        var spacing = float.IsFinite(settings.LineSpacing) ? Math.Clamp(settings.LineSpacing, 0f, 10f) : 1f;
        var elements = document.ElementList;
        var width = settings.Width;
        // A width of zero or less turns wrapping off; with it on, every visible glyph would land
        // on a line of its own.
        var wrap = settings.Wrap && width > 0;

        PreferredWidth = MeasureUnwrapped(document, settings, baseSize);

        // Break into lines of glyphs (x relative to the line start).
        var lineStart = 0;
        float x = 0;
        // Index just past the last space on the current line, or -1 while the line has none.
        var breakGlyph = -1;
        for (var e = 0; e < elements.Count; e++)
        {
            var element = elements[e];
            if (!element.IsSprite && element.Codepoint == '\n')
            {
                // The newline itself leaves no glyph, so two in a row give an empty line that
                // still has height.
                EndLine(font, baseSize, spacing, lineStart, _glyphs.Count, x, document);
                lineStart = _glyphs.Count;
                x = 0;
                breakGlyph = -1;
                continue;
            }
            var size = document.StyleList[element.StyleIndex].ResolveSize(baseSize);
            if (!TryAdvance(element, size, document, settings, out var advance)) continue;
            var isSpace = !element.IsSprite && element.Codepoint == ' ';
            // Spaces never start a wrap; they hang past the edge and EndLine leaves them out of
            // the width. The glyph count test keeps at least one glyph on each wrapped line, even
            // one wider than the rectangle. The 0.001 absorbs rounding in the summed advances.
            if (wrap && !isSpace && x + advance > width + 0.001f && _glyphs.Count > lineStart)
            {
                if (breakGlyph > lineStart)
                {
                    // Break after the last space: the rest of the word moves down.
                    var spaceEnd = breakGlyph;
                    var lineWidth = _glyphs[spaceEnd - 1].X;
                    EndLine(font, baseSize, spacing, lineStart, spaceEnd, lineWidth, document);
                    // The moved glyphs are rebased so the new line starts at 0. With width 50 and
                    // advances of 10, "abc def" overflows at 'e' (x = 50): the line ends at 30,
                    // 'd' moves from 40 to 0 and x becomes 10. If the space was the last glyph,
                    // nothing moves and x becomes 0.
                    var shift = spaceEnd < _glyphs.Count ? _glyphs[spaceEnd].X : x;
                    for (var g = spaceEnd; g < _glyphs.Count; g++) _glyphs[g] = _glyphs[g] with { X = _glyphs[g].X - shift };
                    lineStart = spaceEnd;
                    x -= shift;
                }
                else
                {
                    EndLine(font, baseSize, spacing, lineStart, _glyphs.Count, x, document);
                    lineStart = _glyphs.Count;
                    x = 0;
                }
                breakGlyph = -1;
            }
            _glyphs.Add(new LaidGlyph(e, element.Codepoint, element.SpriteIndex, element.StyleIndex, x, 0, advance, size, 0));
            x += advance;
            if (isSpace) breakGlyph = _glyphs.Count;
        }
        // The last line has no newline to close it. This also gives an empty document one empty
        // line.
        EndLine(font, baseSize, spacing, lineStart, _glyphs.Count, x, document);

        // Summed here because ApplyOverflow may remove lines next.
        var total = 0f;
        foreach (var line in _lines) total += line.Height;
        PreferredHeight = total;

        ApplyOverflow(document, settings, font, baseSize);
        Place(settings);
        BuildLinkBoxes(document);
    }

    private void EndLine(IFontFace font, float baseSize, float spacing, int first, int end, float width, RichTextDocument document)
    {
        // Trailing spaces do not count toward the line's width (alignment would be off by them).
        var w = width;
        // Walks back over the trailing spaces, taking each one's X as the new width: "ab" and two
        // spaces at 10 each shrink from 40 to 20. A line of spaces alone gets width 0.
        for (var g = end - 1; g >= first && !_glyphs[g].IsSprite && _glyphs[g].Codepoint == ' '; g--) w = _glyphs[g].X;
        var maxSize = 0f;
        for (var g = first; g < end; g++) maxSize = Math.Max(maxSize, _glyphs[g].Size);
        // A line without glyphs takes the label's own size for its height.
        if (maxSize <= 0) maxSize = baseSize;
        var height = font.LineHeight(maxSize) * spacing;
        var ascent = font.Ascent(maxSize);
        // Top stays 0 and Baseline holds only the ascent until Place makes both relative to the
        // rectangle.
        _lines.Add(new TextLine(0, height, w, ascent, first, end - first));
        for (var g = first; g < end; g++) _glyphs[g] = _glyphs[g] with { Line = _lines.Count - 1 };
    }

    private static bool TryAdvance(TextElement element, float size, RichTextDocument document, in TextLayoutSettings settings, out float advance)
    {
        if (element.IsSprite)
        {
            advance = 0;
            // A sprite that can't be found returns false, and callers then skip the element, so it
            // takes no room and gets no glyph.
            if (settings.Sprites == null || !settings.Sprites.TryGetSprite(document.SpriteList[element.SpriteIndex], out var sprite)) return false;
            // Sprites are scaled to the text size in height and keep their aspect: 64 by 32 at
            // size 16 is 32 wide. One without height is taken as square.
            advance = sprite.Rect.Height > 0 ? size * sprite.Rect.Width / sprite.Rect.Height : size;
            return true;
        }
        if (settings.Font.TryGetAdvance(element.Codepoint, size, out advance)) return true;
        // Missing glyph: measure as the face's '?', which the backend draws in its place.
        return settings.Font.TryGetAdvance('?', size, out advance);
    }

    private float MeasureUnwrapped(RichTextDocument document, in TextLayoutSettings settings, float baseSize)
    {
        float widest = 0, x = 0, lastVisible = 0;
        foreach (var element in document.ElementList)
        {
            if (!element.IsSprite && element.Codepoint == '\n')
            {
                widest = Math.Max(widest, lastVisible);
                x = lastVisible = 0;
                continue;
            }
            var size = document.StyleList[element.StyleIndex].ResolveSize(baseSize);
            if (!TryAdvance(element, size, document, settings, out var advance)) continue;
            x += advance;
            // Spaces count only once something visible follows them, which matches the trimming in
            // EndLine.
            if (element.IsSprite || element.Codepoint != ' ') lastVisible = x;
        }
        return Math.Max(widest, lastVisible);
    }

    private void ApplyOverflow(RichTextDocument document, in TextLayoutSettings settings, IFontFace font, float baseSize)
    {
        if (settings.Overflow == TextOverflow.Overflow || _lines.Count == 0) return;
        var keep = 0;
        var used = 0f;
        // Keeps whole lines from the top: with heights of 20 and a rectangle of 50, two stay.
        while (keep < _lines.Count && used + _lines[keep].Height <= settings.Height + 0.001f)
        {
            used += _lines[keep].Height;
            keep++;
        }
        var cutLines = keep < _lines.Count;
        // Without wrapping a line can also be too wide, so the last kept line may need a mark even
        // when no line is dropped.
        var cutWidth = settings.Overflow == TextOverflow.Ellipsis && !settings.Wrap && settings.Width > 0 && keep > 0 && _lines[keep - 1].Width > settings.Width + 0.001f;
        if (!cutLines && !cutWidth) return;
        Truncated = true;
        if (cutLines)
        {
            var glyphEnd = keep == 0 ? 0 : _lines[keep - 1].FirstGlyph + _lines[keep - 1].GlyphCount;
            _glyphs.RemoveRange(glyphEnd, _glyphs.Count - glyphEnd);
            _lines.RemoveRange(keep, _lines.Count - keep);
        }
        // With no line kept there is nowhere to put a mark, so the text ends up empty.
        if (settings.Overflow != TextOverflow.Ellipsis || keep == 0) return;

        var lineIndex = _lines.Count - 1;
        var line = _lines[lineIndex];
        var end = line.FirstGlyph + line.GlyphCount;
        // The mark takes the style of the line's last glyph before trimming; an empty line uses
        // style 0, which the document must then have.
        var style = end > line.FirstGlyph ? _glyphs[end - 1].StyleIndex : 0;
        var size = document.StyleList[style].ResolveSize(baseSize);
        var mark = font.TryGetAdvance(Ellipsis, size, out var markAdvance) ? Ellipsis : '.';
        if (mark == '.') font.TryGetAdvance('.', size, out markAdvance);
        // A font without the ellipsis character gets three full stops instead.
        var marks = mark == '.' ? 3 : 1;
        var limit = settings.Width > 0 ? settings.Width : float.MaxValue;
        // Drops glyphs until the marks fit, and spaces so that the mark follows a visible glyph.
        // With width 50 and five glyphs of 10, a mark of 10 leaves four glyphs and starts at 40.
        // If even the marks are too wide, they are still added at 0.
        while (end > line.FirstGlyph && (_glyphs[end - 1].X + _glyphs[end - 1].Advance + markAdvance * marks > limit + 0.001f || IsSpace(_glyphs[end - 1])))
        {
            end--;
        }
        _glyphs.RemoveRange(end, _glyphs.Count - end);
        var x = end > line.FirstGlyph ? _glyphs[end - 1].X + _glyphs[end - 1].Advance : 0;
        for (var m = 0; m < marks; m++)
        {
            // Element -1 says the mark stands for no element of the text; BuildLinkBoxes relies on
            // it to keep marks out of links.
            _glyphs.Add(new LaidGlyph(-1, mark, -1, style, x, 0, markAdvance, size, lineIndex));
            x += markAdvance;
        }
        _lines[lineIndex] = line with { Width = x, GlyphCount = _glyphs.Count - line.FirstGlyph };
    }

    private static bool IsSpace(LaidGlyph glyph) => !glyph.IsSprite && glyph.Codepoint == ' ';

    private void Place(in TextLayoutSettings settings)
    {
        var total = 0f;
        foreach (var line in _lines) total += line.Height;
        // The alignment gives the share of spare room that goes above the text. When the text is
        // taller than the rectangle the room is negative, and a nonzero share moves the top above
        // the edge.
        var top = (settings.Height - total) * settings.Alignment.Vertical();
        var horizontal = settings.Alignment.Horizontal();
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var offset = (settings.Width - line.Width) * horizontal;
            // Baseline is still the bare ascent here, so Place may run only once per layout. Line
            // spacing changes the height alone, which puts the extra room below the glyphs.
            var baseline = top + line.Baseline;
            var font = settings.Font;
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = _glyphs[g];
                // Sprites stand on the baseline with their full size above it.
                var glyphTop = glyph.IsSprite ? baseline - glyph.Size : baseline - font.Ascent(glyph.Size);
                _glyphs[g] = glyph with { X = glyph.X + offset, Top = glyphTop };
            }
            _lines[l] = line with { Top = top, Baseline = baseline };
            top += line.Height;
        }
    }

    private void BuildLinkBoxes(RichTextDocument document)
    {
        if (document.LinkList.Count == 0) return;
        var currentLink = -1;
        var currentLine = -1;
        float left = 0, right = 0;
        foreach (var glyph in _glyphs)
        {
            var link = glyph.Element >= 0 ? document.StyleList[glyph.StyleIndex].LinkIndex : -1;
            // A box closes when the link or the line changes, so a wrapped link gets a separate
            // box on each line.
            if (link != currentLink || glyph.Line != currentLine)
            {
                FlushLinkBox(currentLink, currentLine, left, right);
                currentLink = link;
                currentLine = glyph.Line;
                left = glyph.X;
            }
            right = glyph.X + glyph.Advance;
        }
        // The loop flushes only on a change, so the last run is still open here.
        FlushLinkBox(currentLink, currentLine, left, right);
    }

    private void FlushLinkBox(int link, int line, float left, float right)
    {
        // Drops the initial -1 state, runs of plain text and runs without width.
        if (link < 0 || line < 0 || right <= left) return;
        var l = _lines[line];
        _linkBoxes.Add(new LinkBox(link, left, l.Top, right, l.Top + l.Height));
    }
}
