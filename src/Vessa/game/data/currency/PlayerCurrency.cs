using System.Globalization;

namespace Vessa.Wallet;

/// <summary>
/// An amount of one currency. Arithmetic keeps the type and saturates at the ends of the 64-bit
/// range rather than wrapping.
/// </summary>
[Serializable]
public struct PlayerCurrency : IEquatable<PlayerCurrency>
{
    public static readonly IReadOnlyDictionary<CurrencyType, string> AsString = new Dictionary<CurrencyType, string>
    {
        [CurrencyType.Coins] = "coins",
        [CurrencyType.Bullets] = "energy",
        [CurrencyType.Experience] = "experience",
        [CurrencyType.Stars] = "stars",
    };

    public CurrencyType Type;
    /// <summary>For <see cref="CurrencyType.UnlimitedAttack"/> a number of minutes.</summary>
    public long Count;

    public PlayerCurrency(CurrencyType type, long count)
    {
        Type = type;
        Count = count;
    }

    public static PlayerCurrency Coins(long count) => new(CurrencyType.Coins, count);
    public static PlayerCurrency Bullets(long count) => new(CurrencyType.Bullets, count);
    public static PlayerCurrency Experience(long count) => new(CurrencyType.Experience, count);
    public static PlayerCurrency Stars(long count) => new(CurrencyType.Stars, count);
    public static PlayerCurrency Empty() => new(CurrencyType.None, 0);

    public readonly bool IsEmpty() => Type == CurrencyType.None;

    public static PlayerCurrency operator *(PlayerCurrency a, int factor) => new(a.Type, CurrencyMath.Multiply(a.Count, factor));
    public static PlayerCurrency operator *(PlayerCurrency a, long factor) => new(a.Type, CurrencyMath.Multiply(a.Count, factor));

    /// <summary>Single-precision product rounded to the nearest whole amount, halves to even, kept in 64 bits.</summary>
    public static PlayerCurrency operator *(PlayerCurrency a, float factor) =>
        new(a.Type, CurrencyMath.FromDouble(Math.Round((double)((float)a.Count * factor), MidpointRounding.ToEven)));

    /// <summary>Double-precision product truncated toward zero.</summary>
    public static PlayerCurrency operator *(PlayerCurrency a, double factor) => new(a.Type, CurrencyMath.FromDouble(a.Count * factor));

    public static PlayerCurrency operator +(PlayerCurrency a, long amount) => new(a.Type, CurrencyMath.Add(a.Count, amount));
    public static PlayerCurrency operator +(PlayerCurrency a, int amount) => new(a.Type, CurrencyMath.Add(a.Count, amount));
    public static PlayerCurrency operator -(PlayerCurrency a, long amount) => new(a.Type, CurrencyMath.Subtract(a.Count, amount));
    public static PlayerCurrency operator -(PlayerCurrency a, int amount) => new(a.Type, CurrencyMath.Subtract(a.Count, amount));

    public static bool operator ==(PlayerCurrency a, PlayerCurrency b) => a.Equals(b);
    public static bool operator !=(PlayerCurrency a, PlayerCurrency b) => !a.Equals(b);

    /// <summary>The same amount with a negative count replaced by 0.</summary>
    public static PlayerCurrency Positive(PlayerCurrency currency) => new(currency.Type, Math.Max(0, currency.Count));

    /// <summary>"coins", "energy", "experience", "stars", else the member name (or number).</summary>
    public static string GetCurrencyType(PlayerCurrency currency) =>
        AsString.TryGetValue(currency.Type, out var text) ? text : currency.Type.ToString();

    /// <summary>No currency has a small icon.</summary>
    public static bool GetSmallIconPath(CurrencyType type, out SpriteSheetAddress address)
    {
        address = SpriteSheetAddress.Empty();
        return false;
    }

    public readonly bool Equals(PlayerCurrency other) => Type == other.Type && Count == other.Count;

    public override readonly bool Equals(object? obj) => obj is PlayerCurrency other && Equals(other);

    public override readonly int GetHashCode() => unchecked(((int)Type * 397) ^ ((int)Count ^ (int)(Count >> 32)));

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"PlayerCurrency Type:{GetCurrencyType(this)} Count:{Count}");
}
