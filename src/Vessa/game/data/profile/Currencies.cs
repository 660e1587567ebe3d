namespace Vessa.Data;

/// <summary>The player's balances. Written only by the wallet service, the load cycle and the debug panel.</summary>
[Serializable]
public class Currencies
{
    public long Coins;
    public int Bullets;
    public long Experience;
    public int Stars;
    /// <summary>Unix seconds at which unlimited attacks end.</summary>
    public long UnlimitedAttackExpire;

    /// <summary>Extends unlimited attacks by <paramref name="minutes"/> from now or from the current expiry, whichever is later.</summary>
    public void AddUnlimitedAttackTime(long minutes)
    {
        var now = ProfileClock.ToUnixSeconds(ProfileClock.Now);
        var start = Math.Max(now, UnlimitedAttackExpire);
        // Saturate instead of wrapping: a huge grant must not turn into an expiry in the past.
        long added;
        try { added = checked(minutes * 60); }
        catch (OverflowException) { added = minutes > 0 ? long.MaxValue : long.MinValue; }
        UnlimitedAttackExpire = SaturatingAdd(start, added);
    }

    internal static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + b);
        // Overflow happened when both operands share a sign that the sum lacks.
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }
}
