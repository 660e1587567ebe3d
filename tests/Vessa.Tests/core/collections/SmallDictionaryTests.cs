/*
 * Covers the small dictionary types, their extension methods, an int comparer and an int range.
 * The read-only dictionary is built from parallel key and value lists plus an optional comparer,
 * and can be read by key, by position, by floor key or by largest key. Failed reads mostly answer
 * false or a default instead of throwing, and the tests fix which default. The range tests
 * concentrate on empty ranges, on changes made during enumeration and on the two ends of the int
 * domain.
 */
using qmx.core.collections;

namespace Vessa.Tests.core.collections;

public class SmallDictionaryTests
{
    /// <summary>
    /// The keys are listed in ascending order, which the floor lookup below works on.
    /// </summary>
    private static ReadOnlyDictionary<int, string> TensToThirty() =>
        new([10, 20, 30], ["ten", "twenty", "thirty"], null);

    /// <summary>
    /// A query between keys takes the value of the next lower key but returns the query itself as
    /// pair.Key: 25 gives (25, "twenty"), and 99 gives (99, "thirty"). A query below the smallest
    /// key still succeeds, but then the pair carries the stored key: 5 gives (10, "ten").
    /// </summary>
    [Theory]
    [InlineData(25, 25, "twenty")]
    [InlineData(30, 30, "thirty")]
    [InlineData(99, 99, "thirty")]
    [InlineData(5, 10, "ten")]
    public void GetByLessOrEqualKey_pairs_the_query_with_the_floor_value(int query, int expectedKey, string expectedValue)
    {
        Assert.True(TensToThirty().GetByLessOrEqualKey(query, out var pair));
        Assert.Equal(expectedKey, pair.Key);
        Assert.Equal(expectedValue, pair.Value);
    }

    [Fact]
    public void Lookups_on_empty_dictionaries_answer_defaults()
    {
        var empty = new ReadOnlyDictionary<int, string>([], [], null);
        Assert.False(empty.GetByLessOrEqualKey(5, out var pair));
        Assert.Equal(default, pair);
        Assert.Null(empty.GetByMaxKey());
        Assert.False(empty.GetByIndex(0, out _));
        Assert.True(empty.IsNullOrEmpty());
        // Extension methods accept a null receiver; the cast supplies the type arguments that a
        // bare null could not.
        Assert.True(((qmx.core.collections.IReadOnlyDictionary<int, string>?)null).IsNullOrEmpty());
        Assert.False(((qmx.core.collections.IReadOnlyDictionary<int, string>?)null).TryGetValue(1, out var missing));
        Assert.Null(missing);
    }

    [Fact]
    public void GetByMaxKey_sorts_the_keys()
    {
        // The keys are deliberately unsorted, so taking the last entry would give "a" instead of
        // "i". With the reversed comparer 1 ranks highest, and the answer becomes "a".
        var map = new ReadOnlyDictionary<int, string>([3, 9, 1], ["c", "i", "a"], null);
        Assert.Equal("i", map.GetByMaxKey());
        Assert.Equal("a", map.GetByMaxKey(Comparer<int>.Create((x, y) => y.CompareTo(x))));
    }

    [Fact]
    public void Read_only_dictionary_reads_by_comparer_and_position()
    {
        var map = new ReadOnlyDictionary<string, int>(["a", "B"], [1, 2], StringComparer.OrdinalIgnoreCase);
        Assert.Equal(2, map["b"]);
        // An absent key reads as default(int) and does not throw, so the indexer cannot tell a
        // missing entry from a stored 0; ContainsKey or GetIndexByKey can.
        Assert.Equal(0, map["zzz"]);
        Assert.True(map.ContainsKey("A"));
        Assert.Equal(1, map.GetIndexByKey("b"));
        Assert.Equal(-1, map.GetIndexByKey("q"));
        Assert.Equal(2, map.GetValueByIndex(1));
        Assert.Equal(0, map.GetValueByIndex(5));
        Assert.True(map.GetByIndex(1, out var pair));
        // The pair carries the key as stored, "B", whatever casing a lookup used.
        Assert.Equal(new KeyValuePair<string, int>("B", 2), pair);
        var pairs = new List<KeyValuePair<string, int>>();
        Assert.True(map.GetKeyValues(pairs));
        Assert.Equal(2, pairs.Count);
        Assert.Equal("Key and Value collection lengths are not equal.",
            Assert.Throws<Exception>(() => new ReadOnlyDictionary<int, int>([1], [], null)).Message);
    }

    [Fact]
    public void MakeDictionary_keys_each_value_by_the_transformer()
    {
        // The keys are the string lengths, 5 for "apple" and 4 for "kiwi"; Values keeps the list
        // order, not key order.
        var map = new List<string> { "apple", "kiwi" }.MakeDictionary(s => s.Length, null);
        Assert.Equal("kiwi", map[4]);
        Assert.Equal(["apple", "kiwi"], map.Values());
    }

    [Fact]
    public void Read_write_dictionary_replaces_on_second_write()
    {
        var map = new ReadWriteDictionary<string, int>();
        map["k"] = 1;
        map["k"] = 2;
        Assert.Equal(1, map.Count);
        Assert.Equal(2, map["k"]);
        Assert.Equal(0, map["absent"]);
        Assert.Equal(2, map.TryGet("k"));
        var keys = new List<string>();
        Assert.True(map.GetKeys(keys));
        // GetValues answers false when there was nothing to copy.
        Assert.False(new ReadWriteDictionary<int, int>().GetValues(new List<int>()));
    }

    [Theory]
    [InlineData(2, 7)]
    [InlineData(int.MinValue, 1)]
    [InlineData(int.MaxValue, -1)]
    [InlineData(5, 5)]
    public void IntEqualityComparer_orders_by_comparison_even_far_apart(int x, int y)
    {
        // Comparing signs leaves the comparer free to return any magnitude. The extreme rows rule
        // out plain subtraction: int.MinValue - 1 wraps to int.MaxValue, which is positive,
        // although the first operand is smaller.
        Assert.Equal(Math.Sign(x.CompareTo(y)), Math.Sign(IntEqualityComparer.Default.Compare(x, y)));
        Assert.Equal(x == y, IntEqualityComparer.Default.Equals(x, y));
        Assert.Equal(x, IntEqualityComparer.Default.GetHashCode(x));
    }

    [Fact]
    public void Range_enumerates_first_to_last_and_rereads_its_end()
    {
        // The arguments are start and length, so the last element is 5 + 3 - 1 = 7.
        var range = new Range(5, 3);
        Assert.Equal([5, 6, 7], range);
        Assert.Equal(7, range.Last);
        var empty = Range.From(4);
        Assert.Empty(empty);
        // With length zero the same formula puts Last one before the start: 4 + 0 - 1 = 3.
        Assert.Equal(3, empty.Last);
        Assert.Equal([0, 1], new Range(2));

        var growing = new Range(0, 2);
        var seen = new List<int>();
        foreach (var i in growing)
        {
            seen.Add(i);
            // The loop began with an end of 1. Raising Length while 1 is being visited must add 2
            // and 3, so the enumerator has to read the end again as it advances.
            if (i == 1) growing.Length = 4;
        }
        Assert.Equal([0, 1, 2, 3], seen);
    }

    [Fact]
    public void Range_at_the_ends_of_the_int_range_neither_wraps_nor_runs_forever()
    {
        // Here start + length - 1 would wrap round to int.MaxValue, so emptiness has to be decided
        // without relying on that sum.
        Assert.Empty(Range.From(int.MinValue));
        Assert.Empty(new Range(int.MinValue, -5));
        // Take(5) bounds the enumeration, so a range that wrapped past int.MaxValue would fail the
        // comparison instead of looping for ever.
        Assert.Equal([int.MaxValue - 1, int.MaxValue], new Range(int.MaxValue - 1, 2).Take(5));
        Assert.Equal([int.MaxValue], new Range(int.MaxValue, 10).Take(5));
        Assert.Equal([int.MinValue, int.MinValue + 1], new Range(int.MinValue, 2));
    }
}
