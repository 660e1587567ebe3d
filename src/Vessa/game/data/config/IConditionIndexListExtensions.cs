namespace Vessa.Configs;

/// <summary>Searches over rows that carry a <see cref="IConditionIndex.Condition"/>.</summary>
public static class IConditionIndexListExtensions
{
    /// <summary>The first row whose condition equals <paramref name="condition"/>, as a <typeparamref name="T"/>; none otherwise.</summary>
    public static T? CurrentItem<T>(this IEnumerable<IConditionIndex>? rewards, int condition) where T : class, IConditionIndex =>
        First<T>(rewards, row => row.Condition == condition);

    /// <summary>The first row with <paramref name="minValue"/> &lt; condition &lt;= <paramref name="condition"/>, as a <typeparamref name="T"/>; none otherwise.</summary>
    public static T? ClosestItem<T>(this IEnumerable<IConditionIndex>? rewards, int condition, int minValue) where T : class, IConditionIndex =>
        First<T>(rewards, row => minValue < row.Condition && row.Condition <= condition);

    private static T? First<T>(IEnumerable<IConditionIndex>? rows, Func<IConditionIndex, bool> test) where T : class
    {
        if (rows is null) return null;
        foreach (var row in rows.AsList())
        {
            if (row is not null && test(row)) return row as T;
        }
        return null;
    }
}
