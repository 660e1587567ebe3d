using Vessa.Data;

namespace Vessa.Wallet;

/// <summary>
/// The balance arithmetic of the wallet on one <see cref="Currencies"/> section. Sums are formed in
/// 64 bits and clamped into each balance's range, so a large or negative amount never wraps around.
/// </summary>
public static class CurrencyLedger
{
    /// <summary>The balance as the game reads it; experience is the stored value plus one.</summary>
    public static long GetCount(Currencies currencies, CurrencyType type) => type switch
    {
        CurrencyType.Coins => currencies.Coins,
        CurrencyType.Bullets => currencies.Bullets,
        CurrencyType.Experience => CurrencyMath.Add(currencies.Experience, 1),
        CurrencyType.Stars => currencies.Stars,
        CurrencyType.UnlimitedAttack => currencies.UnlimitedAttackExpire,
        _ => 0,
    };

    /// <summary>Adds the amount (a negative one lowers the balance, never below 0); false for None or an unknown type.</summary>
    public static bool Deposit(Currencies currencies, PlayerCurrency currency)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        switch (currency.Type)
        {
            case CurrencyType.Coins:
                currencies.Coins = Math.Max(0, CurrencyMath.Add(currencies.Coins, currency.Count));
                return true;
            case CurrencyType.Bullets:
                currencies.Bullets = ToBalance(CurrencyMath.Add(currencies.Bullets, currency.Count));
                return true;
            case CurrencyType.Experience:
                currencies.Experience = Math.Max(0, CurrencyMath.Add(currencies.Experience, currency.Count));
                return true;
            case CurrencyType.Stars:
                currencies.Stars = ToBalance(CurrencyMath.Add(currencies.Stars, currency.Count));
                return true;
            case CurrencyType.UnlimitedAttack:
                currencies.AddUnlimitedAttackTime(currency.Count);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether the stored balance (experience without the added one) covers the amount. A negative
    /// amount is never a withdrawal: it would pass the check and raise the balance.
    /// </summary>
    public static bool CanWithdraw(Currencies currencies, PlayerCurrency currency) => currency.Count >= 0 && currency.Type switch
    {
        CurrencyType.Coins => currencies.Coins >= currency.Count,
        CurrencyType.Bullets => currencies.Bullets >= currency.Count,
        CurrencyType.Experience => currencies.Experience >= currency.Count,
        CurrencyType.Stars => currencies.Stars >= currency.Count,
        _ => false,
    };

    /// <summary>Subtracts without a check (the balance may go negative); false for a type that cannot be withdrawn.</summary>
    public static bool Withdraw(Currencies currencies, PlayerCurrency currency)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        switch (currency.Type)
        {
            case CurrencyType.Coins:
                currencies.Coins = CurrencyMath.Subtract(currencies.Coins, currency.Count);
                return true;
            case CurrencyType.Bullets:
                currencies.Bullets = CurrencyMath.ClampToInt(CurrencyMath.Subtract(currencies.Bullets, currency.Count));
                return true;
            case CurrencyType.Experience:
                currencies.Experience = CurrencyMath.Subtract(currencies.Experience, currency.Count);
                return true;
            case CurrencyType.Stars:
                currencies.Stars = CurrencyMath.ClampToInt(CurrencyMath.Subtract(currencies.Stars, currency.Count));
                return true;
            default:
                return false;
        }
    }

    private static int ToBalance(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
