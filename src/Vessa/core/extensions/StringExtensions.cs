/*
 * Null-tolerant string helpers; as extension methods they can be called on a null reference
 * without throwing.
 */
namespace qmx.core.extensions;

public static class StringExtensions
{
    public static bool IsNullOrEmpty(this string? input) => string.IsNullOrEmpty(input);

    public static bool IsNullOrWhiteSpace(this string? input) => string.IsNullOrWhiteSpace(input);

    public static string? EmptyToNull(this string? input) => string.IsNullOrEmpty(input) ? null : input;

    public static string? TrimOrNullify(this string? input)
    {
        if (input == null) return null;
        var trimmed = input.Trim();
        return trimmed.Length == 0 ? null : trimmed;
    }

    public static string? TruncateLongString(this string? str, int maxLength)
    {
        if (string.IsNullOrEmpty(str)) return str;
        // A negative maxLength counts as zero and gives an empty string, where Substring would
        // throw.
        return str.Substring(0, Math.Min(str.Length, Math.Max(0, maxLength)));
    }

    public static string? TruncateLongStringWithEllipsis(this string? str, int maxLength, string ellipsis = "..")
    {
        if (string.IsNullOrEmpty(str) || str.Length <= maxLength) return str;
        // The ellipsis comes on top of maxLength: "abcdef" cut to 4 gives "abcd..", six
        // characters.
        return str.Substring(0, Math.Max(0, maxLength)) + ellipsis;
    }
}
