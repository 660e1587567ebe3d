namespace Vessa.DevServer;

/// <summary>
/// A balance change made on the server (a raid by another player, a returning-player reward),
/// waiting to be delivered with the player's next full profile download.
/// </summary>
public sealed class DevCurrencyEdit
{
    public const string RaidList = "Currencies";
    public const string RewardList = "ReturningRewards";

    /// <summary>The reply list it goes into: "Currencies" or "ReturningRewards".</summary>
    public string List { get; set; } = RaidList;

    /// <summary>Unix seconds; 0 means now.</summary>
    public long Time { get; set; }

    /// <summary>1 coins, 2 energy.</summary>
    public int Type { get; set; } = 1;

    public long Amount { get; set; }

    public bool IsValid(out string problem)
    {
        problem = string.Empty;
        if (List is not (RaidList or RewardList)) problem = $"List must be {RaidList} or {RewardList}";
        else if (Type is not (1 or 2)) problem = "Type must be 1 (coins) or 2 (energy)";
        else if (Time < 0) problem = "Time must not be negative";
        return problem.Length == 0;
    }
}
