/*
 * Pins the contracts of the list, dictionary and stack extensions: what null and empty receivers
 * yield, which duplicate wins, how sort keys are compared and which failures return false instead
 * of throwing. Several tests use Collection<T> rather than List<T> to show that the helpers work
 * through the list interface alone. The small comparer classes feed SmartSort keys of different
 * types, so its float, int and long paths are each covered. Lists are built inside each test, and
 * no state is shared.
 */
using System.Collections.ObjectModel;
using qmx.core.collections;
using qmx.core.extensions;

namespace Vessa.Tests.core.extensions;

public class ListExtensionsTests
{
    private sealed record Offer(string Name, float Price);

    private sealed class ByPrice : IComparableValue<Offer>
    {
        public float GetValue(Offer source) => source.Price;
    }

    /// <summary>
    /// Fails on the key 3, which is the second element of the list it is used on, so sorting breaks
    /// off after one key has already been read.
    /// </summary>
    private sealed class Throwing : IIntComparableValue<int>
    {
        public int GetValue(int source) => source == 3 ? throw new InvalidOperationException("bad key") : source;
    }

    [Fact]
    public void Tolerant_reads_of_null_and_empty_lists()
    {
        List<int>? none = null;
        var empty = new List<int>();
        Assert.True(none.IsNullOrEmpty());
        Assert.True(empty.IsNullOrEmpty());
        // The argument is the fallback for a list with nothing to take. Where no fallback is
        // given, as in GetByIndexOrLast below, the default of the element type comes back.
        Assert.Equal(7, empty.Dequeue(7));
        Assert.Equal(7, none.Pop(7));
        Assert.Empty(empty);
        Assert.Equal(-1, empty.GetLast(-1));
        Assert.Equal(0, none.GetByIndexOrLast(3));
        Assert.False(empty.GetByIndex(0, out var value));
        Assert.Equal(0, value);
        Assert.Null(((List<string>?)null).GetMax(s => s.Length));
        Assert.Equal(0, empty.GetRandom());
        Assert.False(none.TryAdd(1));
    }

    [Fact]
    public void Dequeue_and_pop_take_from_either_end()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(1, list.Dequeue());
        Assert.Equal(3, list.Pop());
        Assert.Equal([2], list);
        Assert.Equal(2, new List<int> { 2 }.Pop());
        Assert.Equal(3, new List<int> { 1, 2, 3 }.GetByIndexOrLast(10));
        // Index 3 equals the count and is the first one out of range, so this row guards against
        // an off-by-one that index 10 would not reveal.
        Assert.Equal(3, new List<int> { 1, 2, 3 }.GetByIndexOrLast(3));
    }

    [Fact]
    public void SmartSort_float_keys_compare_to_one_decimal_and_reverse()
    {
        // Scaled by ten the keys are 30, 12 and 20, which gives a, c, b in ascending order.
        var offers = new List<Offer> { new("b", 3f), new("a", 1.21f), new("c", 2f) };
        offers.SmartSort(new ByPrice());
        Assert.Equal(["a", "c", "b"], offers.Select(o => o.Name));
        offers.SmartSort(new ByPrice(), reverse: true);
        Assert.Equal(["b", "c", "a"], offers.Select(o => o.Name));

        // 1.21 and 1.28 are one key (12): with a reversing key that ignores them, only 1.5 moves.
        var near = new List<Offer> { new("x", 1.28f), new("y", 1.21f), new("z", 1.5f) };
        near.SmartSort(new ByPrice(), reverse: true);
        Assert.Equal("z", near[0].Name);
        // x and y share a key, so their relative order is not promised; sorting the names keeps
        // the test independent of it.
        Assert.Equal(["x", "y"], near.Skip(1).Select(o => o.Name).Order());
    }

    [Fact]
    public void SmartSort_keeps_order_for_keys_beyond_the_32_bit_range()
    {
        // Scaled by ten these no longer fit in 32 bits; a truncated key would sort them wrongly.
        var offers = new List<Offer> { new("big", 3e8f), new("small", -3e8f), new("mid", 0f) };
        offers.SmartSort(new ByPrice());
        Assert.Equal(["small", "mid", "big"], offers.Select(o => o.Name));

        // A comparison by subtraction would overflow here, since int.MaxValue - int.MinValue wraps
        // to -1 and reports the larger value as the smaller.
        var ints = new List<int> { int.MaxValue, int.MinValue, 0 };
        ints.SmartSort(i => i);
        Assert.Equal([int.MinValue, 0, int.MaxValue], ints);
    }

    private sealed class ById : ILongComparableValue<long>
    {
        public long GetValue(long source) => source;
    }

    /// <summary>
    /// Reversing by negating the key fails at the minimum, because -int.MinValue is int.MinValue
    /// again and would still sort first. The same holds for long, so both key types are checked,
    /// through a comparer object and through a lambda.
    /// </summary>
    [Fact]
    public void SmartSort_reverse_puts_the_smallest_key_last_even_at_the_type_minimum()
    {
        var ints = new List<int> { 0, int.MinValue, int.MaxValue, -1 };
        ints.SmartSort(i => i, reverse: true);
        Assert.Equal([int.MaxValue, 0, -1, int.MinValue], ints);

        var longs = new List<long> { 0, long.MinValue, long.MaxValue, -1 };
        longs.SmartSort(new ById(), reverse: true);
        Assert.Equal([long.MaxValue, 0, -1, long.MinValue], longs);

        longs.SmartSort(l => l, reverse: true);
        Assert.Equal([long.MaxValue, 0, -1, long.MinValue], longs);
        longs.SmartSort(l => l);
        Assert.Equal([long.MinValue, -1, 0, long.MaxValue], longs);
    }

    [Fact]
    public void SmartSort_leaves_the_list_alone_when_a_key_fails()
    {
        var list = new List<int> { 5, 3, 1 };
        // The list must still read 5, 3, 1 after the exception, so a failing key may not leave it
        // half sorted.
        Assert.Throws<InvalidOperationException>(() => list.SmartSort(new Throwing()));
        Assert.Equal([5, 3, 1], list);
        // A null comparer is a no-op rather than an error; the cast only selects the overload.
        list.SmartSort((IIntComparableValue<int>?)null);
        Assert.Equal([5, 3, 1], list);
    }

    [Fact]
    public void SmartSort_works_on_non_growable_lists()
    {
        var list = new Collection<long> { 3, 1, 2 };
        list.SmartSort(v => v, reverse: true);
        Assert.Equal([3L, 2L, 1L], list);
    }

    [Fact]
    public void GetMax_and_GetMin_skip_nulls_and_keep_the_first_of_equals()
    {
        // The leading null would make every selector below throw if it were passed on, so these
        // calls also prove that nulls are skipped before the key is read.
        var items = new List<Offer?> { null, new("first", 2f), new("second", 2f), new("low", 1f) };
        Assert.Equal("first", items.GetMax(o => o!.Price)!.Name);
        Assert.Equal("low", items.GetMin(o => o!.Price)!.Name);
        Assert.Equal("first", items.GetMax(o => (int)o!.Price)!.Name);
        // Ranks names by length: "second" has 6 characters, "first" 5 and "low" 3. The maximum
        // thus differs from the one by price, which shows that the given comparer is used.
        var byLength = Comparer<string>.Create((a, b) => a.Length.CompareTo(b.Length));
        Assert.Equal("second", items.GetMax(o => o!.Name, byLength)!.Name);
        Assert.Equal("low", items.GetMin(o => o!.Name, byLength)!.Name);
        Assert.Null(new List<Offer?> { null }.GetMin(o => o!.Price));
    }

    [Fact]
    public void Reverse_and_shuffle_work_in_place()
    {
        var list = new Collection<int> { 1, 2, 3, 4, 5 };
        // This must bind to the in-place extension. The LINQ method of the same name would return
        // a new sequence and leave the collection as it was.
        list.Reverse();
        Assert.Equal([5, 4, 3, 2, 1], list);
        var numbers = Enumerable.Range(0, 50).ToList();
        numbers.Shuffle();
        // Sorting before the comparison proves that no number was lost or doubled. The shuffled
        // order itself is not asserted, since a shuffle may by chance return the order it started
        // with.
        Assert.Equal(Enumerable.Range(0, 50), numbers.Order());
    }

    [Fact]
    public void GetRandom_draws_every_index_including_the_ends()
    {
        var list = new List<int> { 0, 1, 2 };
        var seen = new HashSet<int>();
        // Stops as soon as all three values have turned up. With even draws, missing one of them
        // 500 times in a row is practically impossible, so a failure points to an index that
        // cannot be reached.
        for (var i = 0; i < 500 && seen.Count < 3; i++) seen.Add(list.GetRandom());
        Assert.Equal(3, seen.Count);
        // Nothing matches, so the default of int comes back; a caller cannot tell it from a drawn
        // 0.
        Assert.Equal(0, list.GetRandom(v => v > 5));
        Assert.Equal(2, list.GetRandom(v => v == 2));
    }

    [Fact]
    public void Moves_by_index_and_by_item()
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.True(list.SetLast("a"));
        Assert.Equal(["b", "c", "a"], list);
        Assert.True(list.SetFirst("a"));
        Assert.Equal(["a", "b", "c"], list);
        // The item is present but already last, so false means "nothing moved" and not only "not
        // found".
        Assert.False(new List<string> { "x" }.SetLast("x"));
        Assert.False(list.SetFirst("q"));
        // The two indexes are treated differently: a first index out of range returns false, a
        // second one out of range throws.
        Assert.False(list.SetIndex(5, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetIndex(0, 9));
    }

    [Fact]
    public void SetCount_only_shrinks()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.False(list.SetCount(5));
        Assert.True(list.SetCount(1));
        Assert.Equal([1], list);
    }

    [Fact]
    public void Remove_by_predicate_and_add_helpers()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        // Removes every match, not just the first: both 2 and 4 go, and the result says whether
        // anything was removed.
        Assert.True(list.Remove(v => v % 2 == 0));
        Assert.Equal([1, 3], list);
        Assert.False(list.Remove(v => v > 10));
        Assert.False(list.AddIfNotPresent(1));
        Assert.True(list.AddIfNotPresent(9));
        var other = new Collection<int>();
        // One call passes a list and the next a lazy sequence, so both kinds of source are
        // covered.
        other.AddRange(new List<int> { 1, 2 });
        other.AddRange(Enumerable.Range(3, 2));
        Assert.Equal([1, 2, 3, 4], other);
        List<int>? target = null;
        ListExtensions.ClearOrNew(ref target);
        Assert.NotNull(target);
    }

    [Fact]
    public void Dictionary_and_stack_helpers_tolerate_absence()
    {
        Dictionary<string, int>? none = null;
        Assert.Equal(0, none.TryGet("a"));
        var map = new Dictionary<string, int>();
        map.AddOrUpdate("a", 1);
        map.AddOrUpdate("a", 2);
        Assert.Equal(2, map.TryGet("a"));
        // Called as a static method because Stack<T> has its own TryPop, which would win over the
        // extension and throw on a null stack.
        Assert.False(StackExtensions.TryPop<int>(null, out _));
        var stack = new Stack<int>([4]);
        Assert.True(StackExtensions.TryPop(stack, out var top));
        Assert.Equal(4, top);
    }
}
