namespace Vessa.Configs;

/// <summary>Equality of commerce targets by all three fields; keys the shop table.</summary>
public sealed class CommerceTargetComparer : IEqualityComparer<CommerceTarget>
{
    private static CommerceTargetComparer? _default;

    public static CommerceTargetComparer Default => _default ??= new CommerceTargetComparer();

    public bool Equals(CommerceTarget x, CommerceTarget y) => x.Type == y.Type && x.Target == y.Target && x.SubTarget == y.SubTarget;

    public int GetHashCode(CommerceTarget t) =>
        unchecked((((int)t.Type * 397) ^ t.Target) * 397 ^ KeyHash.Of(t.SubTarget));
}
