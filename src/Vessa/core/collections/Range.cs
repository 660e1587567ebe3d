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
        for (var i = First; i <= Last; i++) yield return i;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
