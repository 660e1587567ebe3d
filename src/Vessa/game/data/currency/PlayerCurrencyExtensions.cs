using qmx.core.extensions;

namespace Vessa.Wallet;

public static class PlayerCurrencyExtensions
{
    /// <summary>
    /// The amount as players read it: coins in the short form with the localized suffixes (thousands
    /// in lower case, millions and billions in upper case, one decimal), every other currency grouped.
    /// </summary>
    public static string ShortAmount(this PlayerCurrency currency)
    {
        if (currency.Type != CurrencyType.Coins) return currency.Count.PrettyString(1000);
        var billion = FormatSources.Localize("B").ToUpperInvariant();
        var million = FormatSources.Localize("M").ToUpperInvariant();
        var thousand = FormatSources.Localize("K").ToLowerInvariant();
        return currency.Count.ShortForm(billion, million, thousand);
    }
}
