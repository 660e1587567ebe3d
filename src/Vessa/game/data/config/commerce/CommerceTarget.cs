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

    public override readonly string ToString() => $"{Type}/{Target}/{SubTarget}";
}
