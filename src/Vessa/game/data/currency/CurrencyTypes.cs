namespace Vessa.Wallet;

public static class CurrencyTypes
{
    /// <summary>The five real currencies, in this order.</summary>
    public static readonly IReadOnlyList<CurrencyType> Values =
        [CurrencyType.Coins, CurrencyType.Bullets, CurrencyType.Experience, CurrencyType.Stars, CurrencyType.UnlimitedAttack];
}
