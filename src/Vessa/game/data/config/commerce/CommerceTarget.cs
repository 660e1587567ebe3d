/*
 * Keys the shop table by type, target and subtarget. It defines no equality of its own; the shop
 * table is given CommerceTargetComparer.Default for that.
 */
namespace Vessa.Configs;

/// <summary>The key of a purchasable item.</summary>
[Serializable]
public struct CommerceTarget
{
    public ProductType Type;
    public int Target;
    public long SubTarget;

    public CommerceTarget(ProductType type, int target, long subTarget)
    {
        Type = type;
        Target = target;
        SubTarget = subTarget;
    }

    public static CommerceTarget None() => default;

    /// <summary>
    /// The pack index goes into Target, and SubTarget stays 0.
    /// </summary>
    public static CommerceTarget Bullets(int index) => new(ProductType.BulletPack, index, 0);

    public static CommerceTarget Coins(int index) => new(ProductType.CoinPack, index, 0);

    public override readonly string ToString() => $"{Type}/{Target}/{SubTarget}";
}
