using Kiln;

namespace qmx.core.repositories;

/// <summary>Checks and messages the row stores share.</summary>
internal static class RepositoryGuard
{
    /// <summary>The store-wide index rule: out of range for "index" when outside 0 to count − 1.</summary>
    public static void CheckIndex(int index, int count)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException("index", index, $"Index outside 0 to {count - 1} (the store holds {count} rows).");
        }
    }

    /// <summary>
    /// Logs a duplicate key once per indexing pass; <paramref name="logged"/> remembers which were told
    /// and is created on the first duplicate, so a clean table costs nothing.
    /// </summary>
    public static void ReportDuplicate<TKey>(string store, TKey key, string kept, IEqualityComparer<TKey> comparer, ref HashSet<TKey>? logged)
    {
        logged ??= new HashSet<TKey>(comparer);
        if (logged.Add(key)) Log.Warning($"{store}: duplicate key '{key}'; the {kept} row keeps it.");
    }
}
