using System.Text;

namespace Vessa.Social.Chat;

/// <summary>
/// Cuts every emoji sequence of a text (keycaps, modifiers, flags, tags, joined sequences) to its
/// first two UTF-16 units, so chat text stays within what the chat font draws: an astral emoji keeps
/// its base, a keycap its digit and variation selector.
/// </summary>
public static class EmojiFilter
{
    private const int ZeroWidthJoiner = 0x200D;
    private const int VariationSelector16 = 0xFE0F;
    private const int CombiningKeycap = 0x20E3;
    private const int TagCancel = 0xE007F;

    /// <summary>Filters in place; an absent or empty text is left as it is.</summary>
    public static void Filter(ref string text)
    {
        if (string.IsNullOrEmpty(text) || !MayHoldEmoji(text)) return;
        var original = text;
        var index = 0;
        while (index < original.Length)
        {
            var length = MatchAt(original, index);
            if (length == 0)
            {
                index += char.IsSurrogatePair(original, index) ? 2 : 1;
                continue;
            }
            if (length > 1)
            {
                var value = original.Substring(index, length);
                text = text.Replace(value, Cut(value), StringComparison.Ordinal);
            }
            index += length;
        }
    }

    // The first two units, but never half a surrogate pair: a text with a lone surrogate is broken
    // for every later reader (a BMP emoji with an astral skin tone keeps only its base).
    private static string Cut(string value)
    {
        if (value.Length <= 2) return value;
        return value[..(char.IsHighSurrogate(value[1]) ? 1 : 2)];
    }

    private static bool MayHoldEmoji(string text)
    {
        foreach (var c in text)
            if (c >= 0x00A9) return true;
        return false;
    }

    /// <summary>The length in UTF-16 units of the emoji sequence starting at <paramref name="index"/>; 0 for none.</summary>
    private static int MatchAt(string text, int index)
    {
        var first = CodePointAt(text, index, out var firstLength);
        var end = index + firstLength;
        if (IsRegionalIndicator(first))
        {
            if (end < text.Length && IsRegionalIndicator(CodePointAt(text, end, out var second))) end += second;
            return end - index;
        }
        if (IsKeycapBase(first))
        {
            var at = end;
            if (at < text.Length && text[at] == VariationSelector16) at++;
            return at < text.Length && text[at] == CombiningKeycap ? at + 1 - index : 0;
        }
        if (IsModifier(first)) return firstLength;
        if (!IsPictographic(first)) return 0;
        end = AfterElement(text, end);
        while (end + 1 < text.Length && text[end] == ZeroWidthJoiner && IsPictographic(CodePointAt(text, end + 1, out var joinedLength)))
            end = AfterElement(text, end + 1 + joinedLength);
        return end - index;
    }

    // A base's presentation selector or skin tone, then an optional tag sequence (subdivision flags).
    private static int AfterElement(string text, int at)
    {
        if (at < text.Length && text[at] == VariationSelector16) at++;
        else if (at < text.Length && IsModifier(CodePointAt(text, at, out var modifierLength))) at += modifierLength;
        var tags = at;
        while (tags < text.Length)
        {
            var tag = CodePointAt(text, tags, out var tagLength);
            if (tag is >= 0xE0020 and <= 0xE007E) { tags += tagLength; continue; }
            if (tag == TagCancel && tags > at) return tags + tagLength;
            break;
        }
        return at;
    }

    private static int CodePointAt(string text, int index, out int length)
    {
        if (char.IsSurrogatePair(text, index))
        {
            length = 2;
            return char.ConvertToUtf32(text[index], text[index + 1]);
        }
        length = 1;
        return text[index];
    }

    private static bool IsRegionalIndicator(int c) => c is >= 0x1F1E6 and <= 0x1F1FF;

    private static bool IsModifier(int c) => c is >= 0x1F3FB and <= 0x1F3FF;

    private static bool IsKeycapBase(int c) => c is >= '0' and <= '9' or '#' or '*';

    /// <summary>The pictographic code points of the emoji standard (its Extended_Pictographic ranges, slightly widened).</summary>
    private static bool IsPictographic(int c) => c switch
    {
        0x00A9 or 0x00AE or 0x203C or 0x2049 or 0x2122 or 0x2139 => true,
        >= 0x2194 and <= 0x2199 => true,
        0x21A9 or 0x21AA or 0x231A or 0x231B or 0x2328 or 0x2388 or 0x23CF => true,
        >= 0x23E9 and <= 0x23FA => true,
        0x24C2 or 0x25AA or 0x25AB or 0x25B6 or 0x25C0 => true,
        >= 0x25FB and <= 0x25FE => true,
        >= 0x2600 and <= 0x27BF => true,
        0x2934 or 0x2935 or 0x2B05 or 0x2B06 or 0x2B07 or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55 => true,
        0x3030 or 0x303D or 0x3297 or 0x3299 => true,
        >= 0x1F000 and <= 0x1F1E5 => true,
        >= 0x1F200 and <= 0x1F3FA => true,
        >= 0x1F400 and <= 0x1FAFF => true,
        >= 0x1FC00 and <= 0x1FFFD => true,
        _ => false,
    };
}
