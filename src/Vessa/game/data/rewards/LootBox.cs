/*
 * Pairs the full contents of a box with the single amount that stands for it on display; the
 * counts are summed from the contents and never from the displayed amount.
 */
using Vessa.Wallet;

namespace Vessa.Rewards;

/// <summary>A box of amounts with the one amount shown for it.</summary>
public readonly struct LootBox
{
    public readonly PlayerCurrency[] Currencies;
    public readonly PlayerCurrency Visual;

    /// <summary>
    /// Keeps the caller's array, so later changes to its elements show in the box.
    /// </summary>
    public LootBox(PlayerCurrency visual, PlayerCurrency[] currencies)
    {
        Visual = visual;
        Currencies = currencies;
    }

    /// <summary>
    /// Only the displayed amount survives this conversion; Currencies is dropped.
    /// </summary>
    public static implicit operator PlayerCurrency(LootBox box) => box.Visual;

    public bool GetCount(CurrencyType type, out long count) => PlayerCurrencyCollection.Sum(Currencies, type, out count);

    public long GetCount(CurrencyType type)
    {
        PlayerCurrencyCollection.Sum(Currencies, type, out var count);
        return count;
    }
}
