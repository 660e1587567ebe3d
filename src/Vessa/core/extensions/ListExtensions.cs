/*
 * Extends lists with bulk adding, reordering, key sorting, removal and picks by position, key or
 * chance. The SmartSort overloads turn their keys into longs and hand them to SortByKey, while
 * GetMax and GetMin run through one of the two Best scans. Shuffle and both GetRandom methods draw
 * from the one static generator that Reseed replaces, so after a seed the results depend on the
 * order of those calls. Null is not accepted everywhere: Shuffle and Remove, for example, need a
 * real list.
 */
using System.Buffers;
using qmx.core.collections;

namespace qmx.core.extensions;

/// <summary>Tolerant list helpers: a null or empty list answers with a default instead of failing.</summary>
public static class ListExtensions
{
    private static Random randomGenerator = new(Environment.TickCount);

    /// <summary>Starts the shuffles and random picks again from a seed (repeatable runs); main thread only.</summary>
    public static void Reseed(int seed) => randomGenerator = new Random(seed);

    public static bool IsNullOrEmpty<T>(this IList<T>? buffer) => buffer == null || buffer.Count == 0;

    public static void AddRange<T>(this IList<T> list, IList<T> values)
    {
        // The call below binds to the instance method of List<T>, which wins over extensions, so
        // it does not recurse.
        if (list is List<T> growable)
        {
            growable.AddRange(values);
            return;
        }
        for (var i = 0; i < values.Count; i++) list.Add(values[i]);
    }

    public static void AddRange<T>(this IList<T> list, IEnumerable<T> values)
    {
        if (list is List<T> growable)
        {
            growable.AddRange(values);
            return;
        }
        foreach (var value in values) list.Add(value);
    }

    /// <summary>
    /// An existing list keeps its identity and capacity, so other holders of it see it emptied too.
    /// </summary>
    public static void ClearOrNew<T>(ref List<T>? list)
    {
        if (list == null) list = new List<T>();
        else list.Clear();
    }

    public static void Reverse<T>(this IList<T>? list)
    {
        if (list is List<T> growable)
        {
            growable.Reverse();
            return;
        }
        if (list == null || list.Count <= 1) return;
        var count = list.Count;
        // Swaps pairs from the outside in; with an odd count the middle item stays, so 5 items
        // take 2 swaps.
        for (var i = 0; i < count / 2; i++)
        {
            (list[i], list[count - 1 - i]) = (list[count - 1 - i], list[i]);
        }
    }

    /// <summary>
    /// Fisher-Yates shuffle: each round draws one of the n open items and settles it in the last
    /// open slot.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            // Drawn before n is lowered, so k may be the last open slot itself and an item can
            // stay in place; otherwise some orders could never come up.
            var k = randomGenerator.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    // Float keys compare to one decimal place; the scaled key is kept in 64 bits so large values
    // cannot overflow into the wrong order.
    public static void SmartSort<T>(this IList<T>? list, IComparableValue<T>? comparableValue, bool reverse = false)
    {
        // A missing list or key source leaves everything unsorted without an error, as in the
        // other overloads.
        if (list == null || comparableValue == null) return;
        // The cast cuts toward zero, so 1.26 and 1.29 both get key 12 and count as equal.
        SortByKey(list, item => (long)((reverse ? -comparableValue.GetValue(item) : comparableValue.GetValue(item)) * 10), Comparer<long>.Default);
    }

    public static void SmartSort<T>(this IList<T>? list, IIntComparableValue<T>? comparableValue, bool reverse = false)
    {
        if (list == null || comparableValue == null) return;
        SortByKey(list, item => reverse ? -(long)comparableValue.GetValue(item) : comparableValue.GetValue(item), Comparer<long>.Default);
    }

    // 64-bit keys are reversed by the order, not by negation: -long.MinValue wraps to itself and
    // would sort the smallest key first.
    public static void SmartSort<T>(this IList<T>? list, ILongComparableValue<T>? comparableValue, bool reverse = false)
    {
        if (list == null || comparableValue == null) return;
        SortByKey(list, comparableValue.GetValue, reverse ? DescendingLong.Instance : Comparer<long>.Default);
    }

    public static void SmartSort<T>(this IList<T>? list, Func<T, long>? comparableValue, bool reverse = false)
    {
        if (list == null || comparableValue == null) return;
        SortByKey(list, comparableValue, reverse ? DescendingLong.Instance : Comparer<long>.Default);
    }

    public static void SmartSort<T>(this IList<T>? list, Func<T, int>? comparableValue, bool reverse = false)
    {
        if (list == null || comparableValue == null) return;
        // Negated in 64 bits: -int.MinValue does not fit in 32.
        SortByKey(list, item => reverse ? -(long)comparableValue(item) : comparableValue(item), Comparer<long>.Default);
    }

    private sealed class DescendingLong : IComparer<long>
    {
        public static readonly DescendingLong Instance = new();

        /// <summary>
        /// Swapped operands reverse the order without any arithmetic on the keys: Compare(1, 2) is
        /// positive, so 2 comes first.
        /// </summary>
        public int Compare(long x, long y) => y.CompareTo(x);
    }

    /// <summary>
    /// Sorts copies by key and then refills the list, asking for each key once instead of at every
    /// comparison. The list must support Clear and Add, which an array does not. Array.Sort is not
    /// stable, so items with equal keys may change their relative order.
    /// </summary>
    private static void SortByKey<T, TKey>(IList<T> list, Func<T, TKey> key, IComparer<TKey> comparer)
    {
        var n = list.Count;
        // Rented arrays may be longer than n, so the sort and the loops must be limited to n.
        var keys = ArrayPool<TKey>.Shared.Rent(n);
        var items = ArrayPool<T>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var item = list[i];
                items[i] = item;
                keys[i] = key(item);
            }
            Array.Sort(keys, items, 0, n, comparer);
            // Cleared only after every key is known, so a failing key provider leaves the list as it was.
            list.Clear();
            for (var i = 0; i < n; i++) list.Add(items[i]);
        }
        finally
        {
            // Cleared on return so that the shared pool does not keep the list's items alive.
            ArrayPool<TKey>.Shared.Return(keys, clearArray: true);
            ArrayPool<T>.Shared.Return(items, clearArray: true);
        }
    }

    /// <summary>
    /// Takes from the front, which makes a List&lt;T&gt; shift all remaining items; Pop takes from
    /// the end and avoids that. Both return def for a null or empty list.
    /// </summary>
    public static T Dequeue<T>(this IList<T>? list, T def = default!)
    {
        if (list == null || list.Count == 0) return def;
        var item = list[0];
        list.RemoveAt(0);
        return item;
    }

    public static T Pop<T>(this IList<T>? list, T def = default!)
    {
        if (list == null || list.Count == 0) return def;
        var index = list.Count - 1;
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    public static T GetLast<T>(this IList<T>? list, T defVal = default!) =>
        list == null || list.Count == 0 ? defVal : list[list.Count - 1];

    /// <summary>
    /// Only the upper end is clamped: with 3 items, index 7 gives the item at 2. The index must not
    /// be negative.
    /// </summary>
    public static T GetByIndexOrLast<T>(this IList<T>? list, int index)
    {
        if (list == null || list.Count == 0) return default!;
        return index >= list.Count ? list[list.Count - 1] : list[index];
    }

    public static bool GetByIndex<T>(this IList<T>? list, int index, out T value)
    {
        if (list == null || index < 0 || index >= list.Count)
        {
            value = default!;
            return false;
        }
        value = list[index];
        return true;
    }

    public static T GetMax<T>(this IList<T>? list, Func<T, float> selector) => Best(list, selector, float.NegativeInfinity, greater: true);

    public static T GetMin<T>(this IList<T>? list, Func<T, float> selector) => Best(list, selector, float.PositiveInfinity, greater: false);

    public static T GetMax<T>(this IList<T>? list, Func<T, int> selector) => Best(list, item => (float)selector(item), float.NegativeInfinity, greater: true);

    public static T GetMin<T>(this IList<T>? list, Func<T, int> selector) => Best(list, item => (float)selector(item), float.PositiveInfinity, greater: false);

    public static T GetMax<T, TKey>(this IList<T>? list, Func<T, TKey> selector, IComparer<TKey>? comparer = null) => Best(list, selector, comparer, sign: 1);

    public static T GetMin<T, TKey>(this IList<T>? list, Func<T, TKey> selector, IComparer<TKey>? comparer = null) => Best(list, selector, comparer, sign: -1);

    /// <summary>
    /// Null items are skipped before the selector sees them. The comparison is strict, so the first
    /// of several equal keys wins, and a NaN key is never chosen. A list with no eligible item
    /// gives default.
    /// </summary>
    private static T Best<T>(IList<T>? list, Func<T, float> selector, float start, bool greater)
    {
        if (list == null) return default!;
        var best = default(T)!;
        var bestKey = start;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            var key = selector(item);
            if (greater ? key > bestKey : key < bestKey)
            {
                best = item;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>
    /// The sign picks the direction: 1 keeps the greatest key, -1 the smallest. A null comparer
    /// means the default order of TKey, and ties go to the first item.
    /// </summary>
    private static T Best<T, TKey>(IList<T>? list, Func<T, TKey> selector, IComparer<TKey>? comparer, int sign)
    {
        if (list == null) return default!;
        comparer ??= Comparer<TKey>.Default;
        var found = false;
        var best = default(T)!;
        var bestKey = default(TKey)!;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item is null) continue;
            var key = selector(item);
            // A general key type has no infinity to start from, so the first non-null item is
            // taken unconditionally. Math.Sign is needed because a comparer may return any
            // magnitude, such as 7 for "greater".
            if (!found || Math.Sign(comparer.Compare(key, bestKey)) == sign)
            {
                found = true;
                best = item;
                bestKey = key;
            }
        }
        return best;
    }

    public static T GetRandom<T>(this IList<T>? buffer)
    {
        if (buffer == null || buffer.Count == 0) return default!;
        return buffer[randomGenerator.Next(buffer.Count)];
    }

    /// <summary>
    /// Collects the matches first and draws once among them, so each match is equally likely.
    /// Without a match it returns default and leaves the generator untouched.
    /// </summary>
    public static T GetRandom<T>(this IList<T>? buffer, Func<T, bool> selector)
    {
        if (buffer == null || buffer.Count == 0) return default!;
        var matching = new List<T>();
        for (var i = 0; i < buffer.Count; i++)
        {
            if (selector(buffer[i])) matching.Add(buffer[i]);
        }
        return matching.Count == 0 ? default! : matching[randomGenerator.Next(matching.Count)];
    }

    public static bool Remove<T>(this IList<T> list, Func<T, bool> predicate)
    {
        // Matches are gathered first because removing from a List<T> during foreach makes the
        // enumeration throw.
        var toRemove = new List<T>();
        foreach (var item in list)
        {
            if (predicate(item)) toRemove.Add(item);
        }
        if (toRemove.Count == 0) return false;
        // Each call searches from the front by equality, so the cost grows with list length times
        // matches.
        foreach (var item in toRemove) list.Remove(item);
        return true;
    }

    /// <summary>
    /// The desired index is the final position, counted after the removal, and must lie within 0 to
    /// Count - 1. Moving 1 to 2 in a, b, c, d first leaves a, c, d and then gives a, c, b, d. Lists
    /// of fewer than two items return false.
    /// </summary>
    public static bool SetIndex(this System.Collections.IList? list, int currentIndex, int desiredIndex)
    {
        if (list == null || currentIndex < 0 || list.Count < 2 || currentIndex > list.Count - 1) return false;
        var item = list[currentIndex];
        list.RemoveAt(currentIndex);
        list.Insert(desiredIndex, item);
        return true;
    }

    public static bool SetFirst(this System.Collections.IList? list, int currentIndex) => SetIndex(list, currentIndex, 0);

    /// <summary>
    /// Count is read before the removal, so Count - 1 is exactly the end of the shortened list.
    /// </summary>
    public static bool SetLast(this System.Collections.IList? list, int currentIndex) =>
        list != null && SetIndex(list, currentIndex, list.Count - 1);

    public static bool SetFirst<T>(this IList<T> list, T item)
    {
        var index = list.IndexOf(item);
        // The cast needs a list that also implements the non-generic IList, as List<T> does. Only
        // the first item equal to the given one is moved.
        return index >= 0 && SetFirst((System.Collections.IList)list, index);
    }

    public static bool SetLast<T>(this IList<T> list, T item)
    {
        var index = list.IndexOf(item);
        return index >= 0 && SetLast((System.Collections.IList)list, index);
    }

    /// <summary>
    /// Only shrinks, from the end: 5 items with newCount 3 lose indexes 4 and 3. A list that is
    /// already short enough is not padded and returns false; a negative count empties it.
    /// </summary>
    public static bool SetCount(this System.Collections.IList? list, int newCount)
    {
        if (list == null) return false;
        var removed = false;
        while (list.Count > newCount && list.Count > 0)
        {
            list.RemoveAt(list.Count - 1);
            removed = true;
        }
        return removed;
    }

    /// <summary>
    /// False only for a null list; duplicates are accepted, unlike in AddIfNotPresent.
    /// </summary>
    public static bool TryAdd<T>(this List<T>? list, T value)
    {
        if (list == null) return false;
        list.Add(value);
        return true;
    }

    /// <summary>
    /// Contains scans the whole list by default equality, so filling a large list this way takes
    /// quadratic time.
    /// </summary>
    public static bool AddIfNotPresent<T>(this List<T> list, T value)
    {
        if (list.Contains(value)) return false;
        list.Add(value);
        return true;
    }
}
