namespace Quintrel.Common.SpinGeneration;

/// <summary>Spin results compared by their symbols regardless of reel order.</summary>
public sealed class SpinResultSimilarityComparer : IEqualityComparer<SpinResult>
{
    private static SpinResultSimilarityComparer? _default;

    public static SpinResultSimilarityComparer Default => _default ??= new SpinResultSimilarityComparer();

    public bool Equals(SpinResult x, SpinResult y) => x.GetCheckSum() == y.GetCheckSum();

    public int GetHashCode(SpinResult x) => (int)x.GetCheckSum();
}
