using System.Globalization;

namespace qmx.core.serialization.universal;

/// <summary>
/// Number, boolean and date parsing of data text (configuration, server replies, files). Always the
/// invariant culture: "1.5" must read as 1.5 on every device, whatever its language.
/// </summary>
internal static class DataTextParser
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseLong(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDouble(ReadOnlySpan<char> text, out double value) =>
        double.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>"true" or "false" in any letter case, blanks around allowed.</summary>
    public static bool TryParseBool(ReadOnlySpan<char> text, out bool value) => bool.TryParse(text, out value);

    public static bool TryParseDate(ReadOnlySpan<char> text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>Number of parts a split at <paramref name="delimiter"/> gives (empty parts kept).</summary>
    public static int PartCount(ReadOnlySpan<char> text, char delimiter) => text.Count(delimiter) + 1;
}
