namespace Quintrel.Common.SpinGeneration;

/// <summary>Rewards for one, two or three small- and large-coin symbols and for the four action results.</summary>
[Serializable]
public struct SpinRewardSettings
{
    public long S1;
    public long S2;
    public long S3;
    public long L1;
    public long L2;
    public long L3;
    public long Attack;
    public long DoubleAttack;
    public long Raid;
    public long DoubleRaid;
    public bool IsShielded;

    /// <summary>Each reward times the factor, truncated toward zero.</summary>
    public static SpinRewardSettings operator *(SpinRewardSettings s, double factor) => s.Map(v => (long)(v * factor));

    public static SpinRewardSettings operator *(SpinRewardSettings s, long factor) => s.Map(v => v * factor);

    public static SpinRewardSettings operator *(SpinRewardSettings s, int factor) => s.Map(v => v * (long)factor);

    private readonly SpinRewardSettings Map(Func<long, long> f) => new()
    {
        S1 = f(S1), S2 = f(S2), S3 = f(S3),
        L1 = f(L1), L2 = f(L2), L3 = f(L3),
        Attack = f(Attack), DoubleAttack = f(DoubleAttack), Raid = f(Raid), DoubleRaid = f(DoubleRaid),
        IsShielded = IsShielded,
    };
}
