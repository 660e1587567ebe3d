namespace Vessa.Data;

/// <summary>One change of a balance made on the server (a raid by another player, a returning reward).</summary>
[Serializable]
public class ServerCurrencyEdit
{
    /// <summary>When the change was made, unix seconds.</summary>
    public long Time;
    public CurrencyType Type;
    /// <summary>The change; for coins a value below 1 is a loss.</summary>
    public long Amount;

    public DateTime GetDateTime() => ProfileClock.FromUnixSeconds(Time);

    public enum CurrencyType
    {
        Coins = 1,
        Energy = 2,
    }
}
