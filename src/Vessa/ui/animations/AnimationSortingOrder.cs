namespace Vessa.UI;

/// <summary>Sorting orders of effects. Coin splashes use <see cref="Default"/> plus a counter that grows by one per splash.</summary>
public static class AnimationSortingOrder
{
    public const int Default = 1500;
    public const int VillageIncomeCoins = 2;
}
