/*
 * Extends sequences, lists, arrays and dictionaries with helpers that sit in the global namespace,
 * so callers need no using directive. Those written with yield return (SelectIndexed, Select,
 * Flatten, Concat) do nothing until enumerated, and run their callbacks again on each enumeration.
 * The others do their work during the call. Index access out of range yields a fallback or false
 * instead of an exception.
 */
using System.Collections;
using System.Text;
using qmx.core.extensions;

/// <summary>Whole-sequence helpers: lists without copying, joining, lazy mapping, chunks and tolerant index access.</summary>
public static class CollectionExtensions
{
    public static List<T> AsList<T>(this IEnumerable<T> source, int allocate = -1)
    {
        if (source == null) throw new ArgumentException("source can not be null");
        // A source that is already a List is returned itself, so changes to the result show in the
        // source, and allocate is ignored. Other sources are copied.
        if (source is List<T> list) return list;
        if (allocate >= 0)
        {
            var sized = new List<T>(allocate);
            sized.AddRange(source);
            return sized;
        }
        return new List<T>(source);
    }

    public static void AddAll<TKey, TValue>(this IDictionary<TKey, TValue> self, IDictionary<TKey, TValue> other)
    {
        // On a shared key the value from other replaces the one in self.
        foreach (var pair in other) self[pair.Key] = pair.Value;
    }

    public static Dictionary<TKey, T> Deduplicate<TKey, T>(this IList<T> source, Func<T, TKey> map) where TKey : notnull
    {
        var result = new Dictionary<TKey, T>(source.Count);
        // The indexer overwrites, so the last item with a given key wins; a null key throws.
        foreach (var item in source) result[map(item)] = item;
        return result;
    }

    public static bool MemberwiseEquals(this IEnumerable? self, IEnumerable? other)
    {
        if (self == null || other == null) return self == null && other == null;
        var first = self.GetEnumerator();
        var second = other.GetEnumerator();
        try
        {
            while (true)
            {
                // Both sides advance before either result is tested, so a length difference shows
                // up: [1, 2] against [1, 2, 3] fails on the third step with false and true.
                // Elements are compared with object.Equals, so an int 1 and a long 1 differ.
                var hasFirst = first.MoveNext();
                var hasSecond = second.MoveNext();
                if (hasFirst != hasSecond) return false;
                if (!hasFirst) return true;
                if (!Equals(first.Current, second.Current)) return false;
            }
        }
        finally
        {
            (first as IDisposable)?.Dispose();
            (second as IDisposable)?.Dispose();
        }
    }

    public static string JoinToString<T>(this IEnumerable<T> self, string separator, Func<T, string>? toString = null)
    {
        toString ??= DefaultFormatter<T>.Instance;
        var builder = new StringBuilder();
        var first = true;
        foreach (var item in self)
        {
            // A flag, not the builder's length, decides on the separator, so a leading empty item
            // still counts: "" and "a" joined by "," give ",a".
            if (!first) builder.Append(separator);
            builder.Append(toString(item));
            first = false;
        }
        return builder.ToString();
    }

    public static IEnumerable<TResult> SelectIndexed<T, TResult>(this IEnumerable<T> self, Func<T, int, TResult> block)
    {
        var index = 0;
        foreach (var item in self) yield return block(item, index++);
    }

    public static IEnumerable<TResult> Select<TResult>(this IEnumerable self, Func<object?, TResult> block)
    {
        foreach (var item in self) yield return block(item);
    }

    public static bool Any<T>(this IEnumerable<T> self, Func<T, int, bool> test)
    {
        var index = 0;
        foreach (var item in self)
        {
            if (test(item, index++)) return true;
        }
        // An empty sequence ends here with false, so None is true for it, as is All.
        return false;
    }

    public static bool None<T>(this IEnumerable<T> self, Func<T, int, bool> test) => !self.Any(test);

    public static bool All<T>(this IEnumerable<T> self, Func<T, int, bool> test)
    {
        var index = 0;
        foreach (var item in self)
        {
            if (!test(item, index++)) return false;
        }
        return true;
    }

    public static IEnumerable<T> Flatten<T>(this IEnumerable<T[]>? self)
    {
        // A null outer sequence gives an empty result, but a null inner array throws once it is
        // reached.
        if (self == null) yield break;
        foreach (var array in self)
        {
            foreach (var item in array) yield return item;
        }
    }

    public static IEnumerable<T> Flatten<T>(this IEnumerable<IEnumerable<T>>? self)
    {
        if (self == null) yield break;
        foreach (var inner in self)
        {
            foreach (var item in inner) yield return item;
        }
    }

    /// <summary>Splits into arrays of <paramref name="size"/>; an incomplete last chunk keeps its full length, padded with defaults.</summary>
    public static List<T[]> Chunked<T>(this IEnumerable<T> self, int size, bool includeIncomplete = true)
    {
        var result = new List<T[]>();
        if (size <= 0) return result;
        var chunk = new T[size];
        var filled = 0;
        foreach (var item in self)
        {
            chunk[filled++] = item;
            if (filled == size)
            {
                result.Add(chunk);
                // The finished array now belongs to the result, so a new one is needed. With size
                // 2, the items 1, 2, 3 give [1, 2] and [3, 0], or only [1, 2] when
                // includeIncomplete is false.
                chunk = new T[size];
                filled = 0;
            }
        }
        if (filled > 0 && includeIncomplete) result.Add(chunk);
        return result;
    }

    public static IEnumerable<T> Concat<T>(this IEnumerable<T> self, T element)
    {
        foreach (var item in self) yield return item;
        yield return element;
    }

    public static T GetAtModulo<T>(this List<T>? self, int index, T fallback = default!)
    {
        // Negative indexes are turned away first because % keeps the sign and would give a
        // negative position. Larger ones wrap: index 7 in a list of 3 reads item 1.
        if (index < 0 || self.IsNullOrEmpty()) return fallback;
        return self![index % self.Count];
    }

    public static T TryGet<T>(this IList<T> self, int index, T fallback = default!) =>
        index < 0 || index >= self.Count ? fallback : self[index];

    /// <summary>
    /// The bool separates a stored default value from an index out of range, which TryGet's
    /// fallback alone can't do.
    /// </summary>
    public static bool TryGetByIndex<T>(this T[] self, int index, out T retVal)
    {
        if (index < 0 || index >= self.Length)
        {
            retVal = default!;
            return false;
        }
        retVal = self[index];
        return true;
    }

    private static class DefaultFormatter<T>
    {
        /// <summary>
        /// Held in a generic class so that each T gets one delegate, reused across calls; null
        /// items print as "null".
        /// </summary>
        public static readonly Func<T, string> Instance = item => item?.ToString() ?? "null";
    }
}
