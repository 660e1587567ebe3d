using Vessa.Configs;

namespace Vessa.Commerce;

/// <summary>The ascending sort key of a commerce target: type, then target, then sub-target.</summary>
public sealed class CommerceTargetComparable : IComparer<CommerceTarget>
{
    public static CommerceTargetComparable Default { get; } = new();

    public static long Key(CommerceTarget target) => target.SubTarget + unchecked((int)target.Type * 100000 + target.Target * 100);

    public int Compare(CommerceTarget x, CommerceTarget y) => Key(x).CompareTo(Key(y));
}
