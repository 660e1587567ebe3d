using Vessa.Configs;

namespace Vessa.Commerce;

/// <summary>Orders shop rows by their sort value: the low 32 bits of the row's sub-target.</summary>
public sealed class ChestComparer : IComparer<ShopCommerceData>
{
    private static ChestComparer? _default;

    public static ChestComparer Default => _default ??= new ChestComparer();

    public int GetValue(ShopCommerceData row) => unchecked((int)row.Target.SubTarget);

    public int Compare(ShopCommerceData x, ShopCommerceData y) => GetValue(x).CompareTo(GetValue(y));
}
