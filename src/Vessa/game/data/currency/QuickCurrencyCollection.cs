namespace Vessa.Wallet;

/// <summary>A cheap read-only view over a list of amounts owned elsewhere (a configuration row's product list).</summary>
public readonly struct QuickCurrencyCollection
{
    public readonly List<PlayerCurrency>? Currencies;

    public QuickCurrencyCollection(List<PlayerCurrency>? currencies) => Currencies = currencies;

    public bool GetCount(CurrencyType type, out long count) => PlayerCurrencyCollection.Sum(Currencies, type, out count);

    public long GetCount(CurrencyType type)
    {
        PlayerCurrencyCollection.Sum(Currencies, type, out var count);
        return count;
    }
}
