using System.Globalization;
using System.Text.RegularExpressions;

namespace qmx.core.extensions;

/// <summary>Small helpers used everywhere: optional callbacks, minute conversions, product ids, version numbers.</summary>
public static class RandomExtensions
{
    /// <summary>The platform this build is for; decides how version texts become numbers.</summary>
    public const string BuildPlatform = "android";

    /// <summary>Each version part must stay below this so the packed number keeps the order of versions.</summary>
    public const int VersionPartLimit = 10000;

    private static readonly Regex SplitVersionRegex = new("[^0-9.]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static bool TryInvoke(this Action? action)
    {
        if (action == null) return false;
        action();
        return true;
    }

    public static bool TryInvoke<T>(this Action<T>? action, T param)
    {
        if (action == null) return false;
        action(param);
        return true;
    }

    public static bool TryGetValue<T>(this T? input, out T value) where T : struct
    {
        value = input.GetValueOrDefault();
        return input.HasValue;
    }

    public static int MinutesToDays(this int self) => self / 1440;
    public static long MinutesToDays(this long self) => self / 1440;
    public static int MinutesToHours(this int self) => self / 60;
    public static long MinutesToHours(this long self) => self / 60;

    public static string TrySmallProductId(this string productId)
    {
        var dot = productId.LastIndexOf('.');
        return dot < 0 ? productId : productId.Substring(dot + 1);
    }

    /// <summary>
    /// Turns a version text such as "1.12.0" into one comparable number: major, minor and patch each
    /// get their own four decimal places (major x 10^8 + minor x 10^4 + patch), so a larger version
    /// always gives a larger number. Anything but three parts, or a part of 10000 or more, is refused.
    /// </summary>
    public static bool TryParseVersionNumber(this string? versionString, out long version) =>
        TryParseVersionNumber(versionString, BuildPlatform, out version);

    internal static bool TryParseVersionNumber(string? versionString, string platform, out long version)
    {
        version = -1;
        if (string.IsNullOrEmpty(versionString)) return false;
        var digits = SplitVersionRegex.Replace(versionString, string.Empty);
        Span<int> parts = stackalloc int[3];
        var count = 0;
        foreach (var piece in digits.Split('.'))
        {
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) continue;
            if (count == 3) return false;
            parts[count++] = number;
        }
        if (count != 3 || platform is not ("android" or "ios")) return false;
        foreach (var part in parts)
        {
            if (part >= VersionPartLimit) return false;
        }
        version = parts[0] * 100_000_000L + parts[1] * (long)VersionPartLimit + parts[2];
        return true;
    }
}
