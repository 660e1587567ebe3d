namespace Quintrel.Common.SpinGeneration;

public static class SpinResultExtensions
{
    /// <summary>One shared generator, seeded from the time when first used.</summary>
    public static readonly Random Random = new((int)DateTime.UtcNow.Ticks);

    public static int GetByIndex(this SpinResult result, int index) => result.GetByIndex(index);

    /// <summary>
    /// A number for the multiset of symbols regardless of reel order: each symbol owns a base-4 digit
    /// (symbols above 16 share the digits of 1 to 3).
    /// </summary>
    public static long GetCheckSum(this SpinResult result) =>
        unchecked(Term(result.First) + Term(result.Second) + Term(result.Third));

    public static bool IsSimilar(this SpinResult result, SpinResult other) => SpinResult.Similar(result, other);

    public static bool SameCount(this SpinResult first, SpinResult other, int compareUsing) => SpinResult.SameAmount(first, other, compareUsing);

    public static bool IsAttack(this SpinResult r) => AllOf(r, 4);
    public static bool IsDoubleAttack(this SpinResult r) => AllOf(r, 7);
    public static bool IsRaid(this SpinResult r) => AllOf(r, 3);
    public static bool IsDoubleRaid(this SpinResult r) => AllOf(r, 8);
    public static bool IsShield(this SpinResult r) => AllOf(r, 5);
    public static bool IsEnergy(this SpinResult r) => AllOf(r, 6);
    public static bool IsSphinx(this SpinResult r) => AllOf(r, 17);
    public static bool IsTripleMummy(this SpinResult r) => AllOf(r, 17);
    public static bool IsCleo(this SpinResult r) => AllOf(r, 18);
    public static bool IsBonusWheel(this SpinResult r) => AllOf(r, 19);
    public static bool IsAnyRaid(this SpinResult r) => r.IsRaid() || r.IsDoubleRaid();

    private static bool AllOf(SpinResult r, int symbol) => r.First == symbol && r.Second == symbol && r.Third == symbol;

    private static int Term(int v) => v <= 0 ? 0 : 1 << ((2 * (v - 1)) % 32);
}
