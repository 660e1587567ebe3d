namespace Vessa.Wallet;

public enum CurrencyType
{
    None = 0,
    Coins = 1,
    /// <summary>Shown to players as energy.</summary>
    Bullets = 2,
    Experience = 3,
    Stars = 4,
    /// <summary>Amounts are minutes; the balance is an expiry time.</summary>
    UnlimitedAttack = 5,
}
