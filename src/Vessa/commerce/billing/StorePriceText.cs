using System.Globalization;
using System.Text.RegularExpressions;

namespace qmx.core.commerce;

/// <summary>
/// Reads the number out of a store's formatted price by the text's own separators, never the device's:
/// "1,99 €", "$1,234.50" and "1.234,56 €" read the same under every culture.
/// </summary>
public static partial class StorePriceText
{
    /// <summary>Currencies whose prices carry three decimals; for them "1,234" is a decimal, not a grouped thousand.</summary>
    private static readonly HashSet<string> ThreeDecimalCurrencies = new(StringComparer.OrdinalIgnoreCase) { "BHD", "IQD", "JOD", "KWD", "LYD", "OMR", "TND" };

    [GeneratedRegex(@"\d[\d.,]*")]
    private static partial Regex Number();

    /// <summary>The price in the text; 0 when no number is in it.</summary>
    public static decimal Parse(string? text, string? isoCurrencyCode = null)
    {
        if (string.IsNullOrEmpty(text)) return 0m;
        var match = Number().Match(text);
        if (!match.Success) return 0m;
        var number = match.Value.TrimEnd('.', ',');
        var lastDot = number.LastIndexOf('.');
        var lastComma = number.LastIndexOf(',');
        char? decimalMark;
        if (lastDot >= 0 && lastComma >= 0) decimalMark = lastDot > lastComma ? '.' : ',';
        else if (lastDot < 0 && lastComma < 0) decimalMark = null;
        else
        {
            var mark = lastDot >= 0 ? '.' : ',';
            var count = number.Count(c => c == mark);
            var digitsAfter = number.Length - number.LastIndexOf(mark) - 1;
            // One mark with three digits after it groups thousands, unless the currency has three decimals.
            var grouping = count > 1 || (digitsAfter == 3 && !ThreeDecimalCurrencies.Contains(isoCurrencyCode ?? string.Empty));
            decimalMark = grouping ? null : mark;
        }
        var plain = decimalMark is { } d
            ? number.Replace(d == '.' ? "," : ".", string.Empty).Replace(d, '.')
            : number.Replace(".", string.Empty).Replace(",", string.Empty);
        return decimal.TryParse(plain, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price) ? price : 0m;
    }
}
