using System.Globalization;
using qmx.core.extensions;

namespace Utils;

/// <summary>Localized coin amounts and tolerant reading of numbers from data text.</summary>
public static class Extensions
{
    public static string CalculateReward(long reward, bool simple)
    {
        var thousand = FormatSources.Localize("K").ToLowerInvariant();
        var million = FormatSources.Localize("M").ToUpperInvariant();
        var billion = FormatSources.Localize("B").ToUpperInvariant();
        if (simple) return reward.ShortForm(billion, million, thousand);

        long value;
        string word;
        if (reward > 999_999_999)
        {
            value = reward / 1_000_000_000;
            word = FormatSources.Localize("BillionCoins");
        }
        else if (reward > 999_999)
        {
            value = reward / 1_000_000;
            word = FormatSources.Localize("MillionCoins");
        }
        else
        {
            value = reward;
            word = string.Empty;
        }
        return value.PrettyString() + " " + word;
    }

    /// <summary>
    /// Reads a number from configuration, server or file text. Always the invariant culture, so
    /// "1.5" is one and a half on every device whatever its language.
    /// </summary>
    public static double ParseAsDouble(this string? value, double defaultValue = 0.0) =>
        double.TryParse(value, NumberStyles.Any, CultureInfo.InvariantCulture, out var result) ? result : defaultValue;

    public static float ParseAsFloat(this string? value, float defaultValue = 0.0f) =>
        (float)ParseAsDouble(value, defaultValue);
}
