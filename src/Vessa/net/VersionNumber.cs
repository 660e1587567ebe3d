/*
 * Packs a three-part version text into one long, so that versions can be ordered by plain number
 * comparison.
 */
using System.Globalization;

namespace Vessa.Net;

/// <summary>Version texts "major.minor.patch" as comparable numbers.</summary>
internal static class VersionNumber
{
    public static bool TryParse(string? text, out long version)
    {
        // A failed parse leaves -1, below the smallest valid version, 0.0.0, which gives 0.
        version = -1;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('.');
        if (parts.Length != 3) return false;
        var value = 0L;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n >= 10000) return false;
            // Each part fills four decimal digits, hence the limit of 9999 above: 1.2.3 goes
            // through 1 and 10002 to 100020003.
            value = value * 10000 + n;
        }
        version = value;
        return true;
    }
}
