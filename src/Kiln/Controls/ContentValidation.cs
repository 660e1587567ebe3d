/*
 * Decides on one character at a time, by a switch on the content type and a look at the text
 * around the insertion point. Validate keeps no state, so a caller inserting several characters
 * must pass the text as it stands after each one. The result may differ from the input, as when a
 * comma becomes a point or a letter changes case.
 */
namespace Kiln.Controls;

/// <summary>
/// The per-character rules of the content types: whether a character may go into a text at a
/// position (with the selection about to be replaced already removed), and in which form.
/// </summary>
public static class ContentValidation
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character to insert, or '\0' when it is refused.</summary>
    public static char Validate(ContentType type, string text, int position, char ch)
    {
        // A newline passes this test and is returned for Standard and Password; the other types
        // refuse it below.
        if (ch == '\0' || (char.IsControl(ch) && ch != '\n')) return '\0';
        position = Math.Clamp(position, 0, text.Length);
        switch (type)
        {
            case ContentType.Standard:
            case ContentType.Password:
                return ch;
            case ContentType.Pin:
                return IsDigit(ch) ? ch : '\0';
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
            {
                var negative = text.Length > 0 && text[0] == '-';
                // Nothing goes in front of a leading minus.
                if (negative && position == 0) return '\0';
                if (IsDigit(ch)) return ch;
                if (ch == '-') return position == 0 && !negative ? ch : '\0';
                // Either mark blocks a second one, and a comma is stored as a point: ',' typed
                // after "12" gives "12.".
                if (type == ContentType.DecimalNumber && (ch == '.' || ch == ',') && !text.Contains('.') && !text.Contains(',')) return '.';
                return '\0';
            }
            case ContentType.Alphanumeric:
                return IsAsciiLetter(ch) || IsDigit(ch) ? ch : '\0';
            case ContentType.Name:
            {
                // The start counts as following a space, so the first letter is raised; after an
                // apostrophe the case is kept, so "O'" takes B or b.
                var before = position > 0 ? text[position - 1] : ' ';
                var after = position < text.Length ? text[position] : '\0';
                if (char.IsLetter(ch))
                {
                    if (before == ' ') return char.ToUpperInvariant(ch);
                    return before == '\'' ? ch : char.ToLowerInvariant(ch);
                }
                if (ch == ' ') return position > 0 && before != ' ' && after != ' ' && before != '\'' ? ch : '\0';
                if (ch == '\'') return position > 0 && before != ' ' && after != ' ' && !text.Contains('\'') ? ch : '\0';
                return '\0';
            }
            case ContentType.EmailAddress:
            {
                if (IsAsciiLetter(ch) || IsDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (ch == '.')
                {
                    // The start counts as a dot, which refuses a leading dot, while the end counts
                    // as a space, so a dot may be typed last.
                    var before = position > 0 ? text[position - 1] : '.';
                    var after = position < text.Length ? text[position] : ' ';
                    return before != '.' && after != '.' ? ch : '\0';
                }
                return EmailSpecials.Contains(ch) ? ch : '\0';
            }
            default:
                return '\0';
        }
    }

    private static bool IsDigit(char ch) => ch is >= '0' and <= '9';

    private static bool IsAsciiLetter(char ch) => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
