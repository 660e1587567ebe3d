/*
 * Exercises the collection extension methods with small literal inputs, so an expected value can
 * be worked out by hand. The cases concentrate on edges: null receivers, empty sequences,
 * out-of-range indexes and incomplete chunks. Laziness and early exit are observed through side
 * effects, namely a list of visited indexes and a counter inside an iterator. The tests share no
 * state and can run in whatever order the runner picks.
 */
namespace Vessa.Tests.core.extensions;

public class CollectionExtensionsTests
{
    [Fact]
    public void AsList_returns_growable_lists_themselves()
    {
        var list = new List<int> { 1, 2 };
        Assert.Same(list, list.AsList());
        // An array is not a growable list, so AsList must copy it here, and the argument then
        // shows up as the capacity of the copy rather than its count.
        var copy = new[] { 3, 4 }.AsList(8);
        Assert.Equal([3, 4], copy);
        Assert.Equal(8, copy.Capacity);
        Assert.Equal("source can not be null", Assert.Throws<ArgumentException>(() => ((IEnumerable<int>)null!).AsList()).Message);
    }

    [Theory]
    [InlineData(7, true, 3)]
    [InlineData(7, false, 2)]
    [InlineData(6, true, 2)]
    [InlineData(6, false, 2)]
    [InlineData(0, true, 0)]
    public void Chunked_table(int count, bool includeIncomplete, int chunks)
    {
        var result = Enumerable.Range(1, count).Chunked(3, includeIncomplete);
        Assert.Equal(chunks, result.Count);
        Assert.All(result, chunk => Assert.Equal(3, chunk.Length));
        // Seven items in threes leave one over. The incomplete chunk keeps full length and is
        // filled with default values, hence 7, 0, 0.
        if (count == 7 && includeIncomplete) Assert.Equal([7, 0, 0], result[2]);
        // A chunk size of zero gives an empty result instead of an exception.
        Assert.Empty(Enumerable.Range(1, 3).Chunked(0));
    }

    [Fact]
    public void JoinToString_writes_null_for_absent_elements()
    {
        Assert.Equal("a, null, c", new[] { "a", null, "c" }.JoinToString(", "));
        Assert.Equal("", Array.Empty<int>().JoinToString(","));
        Assert.Equal("2|4", new[] { 1, 2 }.JoinToString("|", i => (i * 2).ToString()));
    }

    [Fact]
    public void MemberwiseEquals_table()
    {
        Assert.True(((int[]?)null).MemberwiseEquals(null));
        Assert.False(((int[]?)null).MemberwiseEquals(Array.Empty<int>()));
        Assert.False(new[] { 1, 2 }.MemberwiseEquals(new[] { 1, 2, 3 }));
        Assert.True(new object?[] { 1, null, "a" }.MemberwiseEquals(new List<object?> { 1, null, "a" }));
        Assert.False(new[] { 1, 2 }.MemberwiseEquals(new[] { 1, 3 }));
    }

    [Fact]
    public void Index_helpers_fall_back()
    {
        var list = new List<string> { "a", "b", "c" };
        // The index wraps around the count: 7 modulo 3 is 1, which is "b". The negative index
        // below is not wrapped and yields the fallback.
        Assert.Equal("b", list.GetAtModulo<string>(7));
        Assert.Equal("z", list.GetAtModulo<string>(-1, "z"));
        Assert.Equal("z", ((List<string>?)null).GetAtModulo(0, "z"));
        Assert.Equal("z", list.TryGet(3, "z"));
        Assert.Equal("c", list.TryGet(2, "z"));
        Assert.False(new[] { 1 }.TryGetByIndex(1, out var missing));
        Assert.Equal(0, missing);
        Assert.True(new[] { 5 }.TryGetByIndex(0, out var found));
        Assert.Equal(5, found);
    }

    [Fact]
    public void Predicates_with_index_stop_at_the_deciding_element()
    {
        var seen = new List<int>();
        Assert.True(new[] { 1, 2, 3 }.Any((v, i) => { seen.Add(i); return v == 2; }));
        // Index 2 is missing because the match at index 1 ends the scan.
        Assert.Equal([0, 1], seen);
        Assert.False(Array.Empty<int>().Any((_, _) => true));
        Assert.True(Array.Empty<int>().All((_, _) => false));
        Assert.True(Array.Empty<int>().None((_, _) => true));
        // Both values equal their index plus one, so it is the i == 0 condition that fails at the
        // second element.
        Assert.False(new[] { 1, 2 }.All((v, i) => v == i + 1 && i == 0));
    }

    [Fact]
    public void Lazy_sequences_run_the_source_only_when_enumerated()
    {
        var runs = 0;
        IEnumerable<int> Source()
        {
            runs++;
            yield return 1;
            yield return 2;
        }
        var mapped = Source().SelectIndexed((v, i) => v * 10 + i);
        var extended = Source().Concat(3);
        Assert.Equal(0, runs);
        Assert.Equal([10, 21], mapped);
        Assert.Equal([1, 2, 3], extended);
        Assert.Equal([10, 21], mapped);
        // The iterator body runs once per enumeration: twice for mapped, which is compared twice,
        // and once for extended. Buffering inside SelectIndexed would lower this count.
        Assert.Equal(3, runs);
        Assert.Equal(["1", "x"], ((System.Collections.IEnumerable)new object[] { 1, "x" }).Select(o => o!.ToString()!));
    }

    [Fact]
    public void Flatten_and_dictionary_helpers()
    {
        Assert.Empty(((IEnumerable<int[]>?)null).Flatten());
        Assert.Equal([1, 2, 3], new[] { new[] { 1 }, new[] { 2, 3 } }.Flatten());
        Assert.Equal([1, 2], new List<IEnumerable<int>> { new List<int> { 1 }, new[] { 2 } }.Flatten());

        var byLength = new List<string> { "aa", "b", "cc" }.Deduplicate(s => s.Length);
        // "aa" and "cc" share the key 2, and the later element replaces the earlier one.
        Assert.Equal("cc", byLength[2]);
        var target = new Dictionary<string, int> { ["a"] = 1 };
        target.AddAll(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 });
        Assert.Equal(2, target["a"]);
        Assert.Equal(3, target["b"]);
    }
}
