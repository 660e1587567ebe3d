/*
 * Parsing is one left-to-right pass that fills the document's lists and keeps the current style in
 * a local value. At each `<`, TryTag checks only the shape of the tag and ApplyTag decides whether
 * its name and value mean something; if either refuses, the `<` is added as a plain character and
 * reading goes on right after it. Opening a tag pushes the style in force before it, and closing
 * pops that style back, so nested styles need no undo logic. Elements refer to styles by index,
 * and links record the range of elements they cover. The stack is shared by the parses of one
 * thread, so it is emptied at the start of each.
 */
using System.Globalization;
using Kiln.Mathematics;

namespace Kiln.Text;

/// <summary>
/// Turns markup into a <see cref="RichTextDocument"/>. Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt;,
/// &lt;size=N|N%&gt;, &lt;link="id"&gt;, &lt;sprite name="x"&gt; (or &lt;sprite=x&gt;), &lt;br&gt;, each closed by
/// its &lt;/name&gt; (sprite and br need none); &amp;lt; &amp;gt; &amp;amp; stand for the characters.
/// It never throws: anything it cannot read (an unknown or unterminated tag, a bad value, a closing tag
/// without its opening, tags nested deeper than <see cref="MaxDepth"/>) is shown as the text it is.
/// Sizes are capped to <see cref="MinSize"/>..<see cref="MaxSize"/> and the text to <see cref="MaxElements"/>.
/// </summary>
public static class RichTextParser
{
    public const int MaxDepth = 32;
    public const int MaxElements = 16384;
    /// <summary>
    /// Counted from the `&lt;` to its `&gt;`, so it also bounds how far apart the two may stand
    /// before the `&lt;` is taken as text.
    /// </summary>
    public const int MaxTagLength = 128;
    public const float MinSize = 1f;
    public const float MaxSize = 256f;

    /// <summary>
    /// Only tags that stay open have a kind; br and sprite act at once and never reach the stack.
    /// </summary>
    private enum TagKind { Bold, Italic, Color, Size, Link }

    /// <summary>
    /// One stack per thread, created on first use because an initializer on a thread-static field
    /// would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<(TagKind Kind, TextStyle Previous)>? _open;

    public static RichTextDocument Parse(string? markup, bool richText = true)
    {
        var document = new RichTextDocument();
        Parse(markup, richText, document);
        return document;
    }

    /// <summary>Parses into an existing document, reusing its storage.</summary>
    public static void Parse(string? markup, bool richText, RichTextDocument document)
    {
        // Clearing comes before the check for empty markup, so a reused document holds no old
        // text: null gives no elements and just the plain style.
        document.Clear();
        var open = _open ??= new Stack<(TagKind, TextStyle)>();
        // Tags left unclosed by the previous parse are still on the stack and would otherwise be
        // closable from this text.
        open.Clear();
        var style = TextStyle.Plain;
        // The plain style is index 0 from the start, which is what styleIndex begins with.
        document.StyleList.Add(style);
        var styleIndex = 0;
        if (string.IsNullOrEmpty(markup)) return;

        var i = 0;
        while (i < markup.Length)
        {
            // A pass adds at most one element, so checking here keeps the list from exceeding the
            // limit.
            if (document.ElementList.Count >= MaxElements)
            {
                document.Truncated = true;
                break;
            }
            var ch = markup[i];
            if (richText && ch == '<' && TryTag(markup, i, out var tagEnd, out var name, out var value, out var closing))
            {
                if (ApplyTag(document, open, ref style, name, value, closing))
                {
                    // The tag may have changed the style, so the index is looked up again before
                    // the next character uses it.
                    styleIndex = StyleIndexOf(document, style);
                    i = tagEnd;
                    continue;
                }
            }
            if (richText && ch == '&' && TryEntity(markup, i, out var entity, out var entityEnd))
            {
                Add(document, entity, styleIndex);
                i = entityEnd;
                continue;
            }
            // A surrogate pair becomes one element holding the full code point, so two chars are
            // consumed.
            if (char.IsHighSurrogate(ch) && i + 1 < markup.Length && char.IsLowSurrogate(markup[i + 1]))
            {
                Add(document, char.ConvertToUtf32(ch, markup[i + 1]), styleIndex);
                i += 2;
                continue;
            }
            // A lone surrogate is not a character: show the replacement glyph.
            Add(document, char.IsSurrogate(ch) ? 0xFFFD : ch, styleIndex);
            i++;
        }

        foreach (var link in document.LinkList)
        {
            // A link still open has End -1, below any First, and is ended at the last element. A
            // closed link with no content has End equal to First and is left alone.
            if (link.End < link.First) link.End = document.ElementList.Count;
        }
    }

    private static void Add(RichTextDocument document, int codepoint, int styleIndex)
    {
        document.ElementList.Add(new TextElement(codepoint, styleIndex));
    }

    /// <summary>
    /// Equal styles share one entry: in "a&lt;b&gt;b&lt;/b&gt;c" the "c" gets index 0 again, like
    /// the "a". The search runs backwards, which finds recently added styles first.
    /// </summary>
    private static int StyleIndexOf(RichTextDocument document, TextStyle style)
    {
        var styles = document.StyleList;
        for (var s = styles.Count - 1; s >= 0; s--)
        {
            if (styles[s] == style) return s;
        }
        styles.Add(style);
        return styles.Count - 1;
    }

    /// <summary>
    /// Returns false before touching the document, the stack or the style, which lets the caller
    /// show the tag as text.
    /// </summary>
    private static bool ApplyTag(RichTextDocument document, Stack<(TagKind Kind, TextStyle Previous)> open, ref TextStyle style, string name, string? value, bool closing)
    {
        if (closing)
        {
            if (value != null || !TryKind(name, out var kind)) return false;
            if (open.Count == 0 || open.Peek().Kind != kind)
            {
                // Closing a tag that is open further out closes the ones inside it too.
                if (!Contains(open, kind)) return false;
                while (open.Peek().Kind != kind) CloseTop(document, open, ref style);
            }
            CloseTop(document, open, ref style);
            return true;
        }

        switch (name)
        {
            case "br":
                if (value != null) return false;
                Add(document, '\n', StyleIndexOf(document, style));
                return true;
            case "sprite":
                if (string.IsNullOrEmpty(value)) return false;
                document.SpriteList.Add(value);
                // The sprite takes one element with '?' as its code point; its index points at the
                // name just added, and a repeated name gets a new entry.
                document.ElementList.Add(new TextElement('?', StyleIndexOf(document, style), document.SpriteList.Count - 1));
                return true;
        }

        if (!TryKind(name, out var openKind) || open.Count >= MaxDepth) return false;
        var next = style;
        switch (openKind)
        {
            case TagKind.Bold:
                if (value != null) return false;
                next = style with { Bold = true };
                break;
            case TagKind.Italic:
                if (value != null) return false;
                next = style with { Italic = true };
                break;
            case TagKind.Color:
                if (!TryColor(value, out var color)) return false;
                next = style with { HasColor = true, Color = color };
                break;
            case TagKind.Size:
                if (!TrySize(value, style, out next)) return false;
                break;
            case TagKind.Link:
                if (string.IsNullOrEmpty(value)) return false;
                // First is the index of the next element to be added, and -1 marks the link as
                // open until CloseTop or the end of Parse sets End, which is exclusive.
                document.LinkList.Add(new TextLink(value, document.ElementList.Count) { End = -1 });
                next = style with { LinkIndex = document.LinkList.Count - 1 };
                break;
        }
        // The style from before the tag is saved, not the new one, since closing must restore it.
        open.Push((openKind, style));
        style = next;
        return true;
    }

    private static void CloseTop(RichTextDocument document, Stack<(TagKind Kind, TextStyle Previous)> open, ref TextStyle style)
    {
        var (kind, previous) = open.Pop();
        // Must run before the style is restored: with the inner tags already popped, the current
        // style still carries the index of the link being closed.
        if (kind == TagKind.Link && style.LinkIndex >= 0) document.LinkList[style.LinkIndex].End = document.ElementList.Count;
        style = previous;
    }

    private static bool Contains(Stack<(TagKind Kind, TextStyle Previous)> open, TagKind kind)
    {
        foreach (var entry in open)
        {
            if (entry.Kind == kind) return true;
        }
        return false;
    }

    private static bool TryKind(string name, out TagKind kind)
    {
        switch (name)
        {
            case "b": kind = TagKind.Bold; return true;
            case "i": kind = TagKind.Italic; return true;
            case "color": kind = TagKind.Color; return true;
            case "size": kind = TagKind.Size; return true;
            case "link": kind = TagKind.Link; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>Reads &lt;name&gt;, &lt;/name&gt;, &lt;name=value&gt; or &lt;name attr="value"&gt; (one attribute; its value is taken).</summary>
    private static bool TryTag(string s, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = 0;
        name = string.Empty;
        value = null;
        closing = false;
        var close = s.IndexOf('>', start + 1);
        // Finding a `>` after the start also guarantees that the character read next exists.
        if (close < 0 || close - start > MaxTagLength) return false;
        // "a < b" is text: a tag starts right at its name (or the slash of a closing tag).
        if (!char.IsAsciiLetter(s[start + 1]) && s[start + 1] != '/') return false;
        var body = s.AsSpan(start + 1, close - start - 1).Trim();
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            closing = true;
            body = body[1..].Trim();
        }
        var nameLength = 0;
        while (nameLength < body.Length && char.IsAsciiLetter(body[nameLength])) nameLength++;
        if (nameLength == 0) return false;
        // Lower-casing here makes tag names case-insensitive for the switches that compare them.
        name = body[..nameLength].ToString().ToLowerInvariant();
        var rest = body[nameLength..].Trim();
        if (rest.Length > 0)
        {
            if (rest[0] == '=')
            {
                rest = rest[1..].Trim();
            }
            else
            {
                // <sprite name="coin">: one attribute, its value taken as the tag's value
                var eq = rest.IndexOf('=');
                // Text after the name without an equals sign, as in "<b x>", is no tag.
                if (eq <= 0) return false;
                // The attribute name must be letters but is not compared with anything.
                foreach (var c in rest[..eq].Trim())
                {
                    if (!char.IsAsciiLetter(c)) return false;
                }
                rest = rest[(eq + 1)..].Trim();
            }
            // Quotes must match and are stripped; they allow spaces in a value, which an unquoted
            // one may not have.
            if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\''))
            {
                if (rest[^1] != rest[0]) return false;
                rest = rest[1..^1];
            }
            else if (rest.IndexOfAny('"', '\'') >= 0 || rest.IndexOf(' ') >= 0)
            {
                return false;
            }
            // In "<size=<b>" the `>` belongs to the inner tag, so the outer one is refused and
            // "<b>" is then read by itself.
            if (rest.IndexOf('<') >= 0) return false;
            value = rest.ToString();
        }
        end = close + 1;
        return true;
    }

    private static bool TryEntity(string s, int start, out int codepoint, out int end)
    {
        var span = s.AsSpan(start);
        // The result is not scanned again: "&amp;lt;" yields '&' followed by the plain text "lt;".
        if (span.StartsWith("&lt;")) { codepoint = '<'; end = start + 4; return true; }
        if (span.StartsWith("&gt;")) { codepoint = '>'; end = start + 4; return true; }
        if (span.StartsWith("&amp;")) { codepoint = '&'; end = start + 5; return true; }
        codepoint = 0;
        end = start;
        return false;
    }

    private static bool TrySize(string? value, TextStyle current, out TextStyle next)
    {
        next = current;
        if (string.IsNullOrEmpty(value)) return false;
        var percent = value.EndsWith('%');
        var number = percent ? value[..^1] : value;
        // The invariant culture keeps "1.5" the same on every machine; NaN and infinity, which can
        // parse, are refused.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !float.IsFinite(amount) || amount <= 0) return false;
        if (percent)
        {
            var factor = Math.Clamp(amount / 100f, 0.01f, 10f);
            // A percentage multiplies the size in force: 50% inside size 20 gives 10. With no
            // absolute size set it multiplies the scale, so 50% inside 50% gives 0.25.
            next = current.AbsoluteSize > 0
                ? current with { AbsoluteSize = Math.Clamp(current.AbsoluteSize * factor, MinSize, MaxSize) }
                : current with { SizeScale = Math.Clamp(current.SizeScale * factor, 0.01f, 10f) };
        }
        else
        {
            next = current with { AbsoluteSize = Math.Clamp(amount, MinSize, MaxSize) };
        }
        return true;
    }

    internal static bool TryColor(string? value, out Rgba32 color)
    {
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (value[0] == '#')
        {
            var hex = value.AsSpan(1);
            // Fails on an empty string, a non-hex character or a value too big for 32 bits; the
            // length is checked separately because leading zeros would still parse.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            switch (hex.Length)
            {
                case 3:
                    // Times 17 doubles a hex digit: "#f80" gives 255, 136, 0, the same as
                    // "#ff8800".
                    color = new Rgba32((byte)((v >> 8 & 0xF) * 17), (byte)((v >> 4 & 0xF) * 17), (byte)((v & 0xF) * 17));
                    return true;
                case 6:
                    // Six digits carry no alpha, so FF is appended as the lowest byte: FF8000
                    // becomes FF8000FF.
                    color = Rgba32.FromRgba(v << 8 | 0xFF);
                    return true;
                case 8:
                    color = Rgba32.FromRgba(v);
                    return true;
                default:
                    return false;
            }
        }
        switch (value.ToLowerInvariant())
        {
            case "white": color = new Rgba32(255, 255, 255); return true;
            case "black": color = new Rgba32(0, 0, 0); return true;
            case "red": color = new Rgba32(255, 0, 0); return true;
            case "green": color = new Rgba32(0, 255, 0); return true;
            case "blue": color = new Rgba32(0, 0, 255); return true;
            case "yellow": color = new Rgba32(255, 255, 0); return true;
            case "orange": color = new Rgba32(255, 128, 0); return true;
            case "purple": color = new Rgba32(160, 32, 240); return true;
            case "grey":
            case "gray": color = new Rgba32(128, 128, 128); return true;
            default: return false;
        }
    }
}
