using System.Collections;

/// <summary>A run of consecutive integers from <see cref="First"/>; re-read on every step of an enumeration.</summary>
public class Range : IEnumerable<int>
{
    public int First;
    public int Length;

    public Range()
    {
    }

    public Range(int len)
    {
        Length = len;
    }

    public Range(int start, int len)
    {
        First = start;
        Length = len;
    }

    public int Last => First + Length - 1;

    public static Range From(int start) => new(start, 0);

    public IEnumerator<int> GetEnumerator()
    {
        // Counted in 64 bits: in 32 bits a range ending at int.MaxValue never ends, and an empty range
        // starting at int.MinValue wraps its end round to int.MaxValue.
        for (long i = First; i <= Math.Min((long)First + Length - 1, int.MaxValue); i++) yield return (int)i;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
