using Kiln.Diagnostics;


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

    /// <summary>A walk by position that reads the count anew at each step, so changes made during it are seen.</summary>
    public static IEnumerable<T> WalkByPosition<T>(List<T> rows)
    {
        for (var i = 0; i < rows.Count; i++) yield return rows[i];
    }

    /// <summary>
    /// One above the largest stored ID, starting from 0 (1 for no rows; IDs of 0 or below do not lower it).
    /// When a row already holds int.MaxValue there is nothing above it: the smallest free positive ID is
    /// given instead, as one above would wrap to a negative ID that another such row then shares.
    /// </summary>
    public static int NextId<T>(List<T> rows) where T : IHaveID
    {
        var max = 0;
        foreach (var row in rows) max = Math.Max(max, row.ID);
        if (max < int.MaxValue) return max + 1;
        var taken = new HashSet<int>(rows.Count);
        foreach (var row in rows) taken.Add(row.ID);
        var id = 1;
        while (taken.Contains(id)) id++;
        return id;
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
