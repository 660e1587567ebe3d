/*
 * Numbers the reel symbols; SpinResult stores these as plain integers and its presets repeat them
 * as literals, so existing values must keep their numbers.
 */
namespace Quintrel.Common.SpinGeneration;

public enum SpinResultType
{
    None = 0,
    SmallCoins = 1,
    LargeCoins = 2,
    Raid = 3,
    Attack = 4,
    Shields = 5,
    Energy = 6,
    DoubleAttack = 7,
    DoubleRaid = 8,
    Festival = 9,
    Tokens = 10,
    WantedTokens = 11,
    TumboEnabled = 12,
    Chest = 13,
    Diamond = 14,
    Heart = 15,
    Spade = 16,
    Mummy = 17,
    Cleo = 18,
    BonusWheel = 19,
}
