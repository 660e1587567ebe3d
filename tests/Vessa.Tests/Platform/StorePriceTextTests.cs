/*
 * Checks that price texts are parsed by their own separators and currency code, with the same
 * result under an English and a German thread culture.
 */
using System.Globalization;
using qmx.core.commerce;

namespace Vessa.Tests.Platform;

public class StorePriceTextTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Prices_read_by_their_own_separators_under_any_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            (string Text, string Code, decimal Price)[] cases =
            [
                ("$0.99", "USD", 0.99m), ("1,99 €", "EUR", 1.99m), ("€1,99", "EUR", 1.99m), ("1.234,56 €", "EUR", 1234.56m),
                ("$1,234.50", "USD", 1234.5m), ("$1,234", "USD", 1234m), ("¥1,200", "JPY", 1200m), ("1.000.000 ₫", "VND", 1000000m),
                ("KWD 1,250", "KWD", 1.25m), ("CHF 5.–", "CHF", 5m), ("free", "USD", 0m), ("", "", 0m),
            ];
            // A lone separator before three digits depends on the currency: "$1,234" is 1234, but
            // "KWD 1,250" is 1.25. Text without digits gives 0.
            foreach (var (text, code, price) in cases) Assert.True(price == StorePriceText.Parse(text, code), $"{text} under {culture}: {StorePriceText.Parse(text, code)}");
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }
}
