/*
 * Lists symbols 1 to 13, leaving out None and the symbols from Diamond up. A position is not a
 * symbol's value: index 8 holds Tokens, which is 10.
 */
namespace Quintrel.Common.SpinGeneration;

public static class SpinResults
{
    /// <summary>The symbols a spin is generated from (Festival after TumboEnabled).</summary>
    public static readonly IReadOnlyList<SpinResultType> All =
    [
        SpinResultType.SmallCoins, SpinResultType.LargeCoins, SpinResultType.Raid, SpinResultType.Attack,
        SpinResultType.Shields, SpinResultType.Energy, SpinResultType.DoubleAttack, SpinResultType.DoubleRaid,
        SpinResultType.Tokens, SpinResultType.WantedTokens, SpinResultType.TumboEnabled, SpinResultType.Festival,
        SpinResultType.Chest,
    ];
}
