namespace qmx.core.collections;

/// <summary>Shared equality and order of 32-bit keys for the integer-keyed tables.</summary>
public sealed class IntEqualityComparer : IEqualityComparer<int>, IComparer<int>
{
    private static IntEqualityComparer? _default;

    public static IntEqualityComparer Default => _default ??= new IntEqualityComparer();

    public bool Equals(int x, int y) => x == y;

    public int GetHashCode(int value) => value;

    // A comparison, not a subtraction: x - y wraps for keys far apart and flips the sign.
    public int Compare(int x, int y) => x.CompareTo(y);
}
