namespace Vessa.Wallet;

/// <summary>A list of amounts that sums by type; entries of one type merge on <see cref="Add"/> and <see cref="Remove"/>.</summary>
public class PlayerCurrencyCollection
{
    public List<PlayerCurrency> Currencies;

    public PlayerCurrencyCollection() => Currencies = new List<PlayerCurrency>();

    public PlayerCurrencyCollection(List<PlayerCurrency>? currencies) =>
        Currencies = currencies is null ? new List<PlayerCurrency>() : new List<PlayerCurrency>(currencies);

    public bool GetCount(CurrencyType type, out long count) => Sum(Currencies, type, out count);

    public long GetCount(CurrencyType type)
    {
        Sum(Currencies, type, out var count);
        return count;
    }

    /// <summary>Merges every entry of the type into one at the end, plus the amount; true when something merged.</summary>
    public bool Add(PlayerCurrency currency)
    {
        var merged = TakeAll(currency.Type, out var sum);
        Currencies.Add(new PlayerCurrency(currency.Type, CurrencyMath.Add(currency.Count, sum)));
        return merged;
    }

    /// <summary>Merges every entry of the type into one at the end, less the amount; true when something merged.</summary>
    public bool Remove(PlayerCurrency currency)
    {
        var merged = TakeAll(currency.Type, out var sum);
        Currencies.Add(new PlayerCurrency(currency.Type, CurrencyMath.Subtract(sum, currency.Count)));
        return merged;
    }

    public bool GetCurrencies(List<PlayerCurrency> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.AddRange(Currencies);
        return Currencies.Count > 0;
    }

    /// <summary>How many currency types differ between the two; <paramref name="difference"/> holds first − second for each.</summary>
    public static int Compare(PlayerCurrencyCollection first, PlayerCurrencyCollection second, out PlayerCurrencyCollection difference)
    {
        difference = new PlayerCurrencyCollection();
        var differing = 0;
        foreach (var type in CurrencyTypes.Values)
        {
            var a = first?.GetCount(type) ?? 0;
            var b = second?.GetCount(type) ?? 0;
            if (a == b) continue;
            differing++;
            difference.Add(new PlayerCurrency(type, CurrencyMath.Subtract(a, b)));
        }
        return differing;
    }

    internal static bool Sum(IReadOnlyList<PlayerCurrency>? list, CurrencyType type, out long count)
    {
        count = 0;
        if (list is null) return false;
        var found = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Type != type) continue;
            found = true;
            count = CurrencyMath.Add(count, list[i].Count);
        }
        return found;
    }

    private bool TakeAll(CurrencyType type, out long sum)
    {
        sum = 0;
        var found = false;
        for (var i = Currencies.Count - 1; i >= 0; i--)
        {
            if (Currencies[i].Type != type) continue;
            found = true;
            sum = CurrencyMath.Add(sum, Currencies[i].Count);
            Currencies.RemoveAt(i);
        }
        return found;
    }
}
