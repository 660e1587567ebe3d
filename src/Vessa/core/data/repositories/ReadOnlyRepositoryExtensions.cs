namespace qmx.core.repositories;

public static class ReadOnlyRepositoryExtensions
{
    /// <summary>Appends every row in index order; false when there is no repository, no buffer or no row.</summary>
    public static bool FillData<T>(this IReadOnlyRepository<T>? repository, IList<T>? buffer)
    {
        if (repository is null || buffer is null || repository.Count() == 0) return false;
        for (var i = 0; i < repository.Count(); i++) buffer.Add(repository[i]);
        return true;
    }

    public static bool FillData<T, TKey>(this IUnindexedComponentRepository<T, TKey>? repository, IList<T>? buffer)
    {
        if (repository is null || buffer is null || repository.Count() == 0) return false;
        for (var i = 0; i < repository.Count(); i++) buffer.Add(repository[i]);
        return true;
    }

    public static bool GetByIndex<T>(this IReadOnlyRepository<T>? repository, int index, out T value)
    {
        if (repository is not null && index >= 0 && index < repository.Count())
        {
            value = repository[index];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The row at <paramref name="index"/>, else the last row; always true.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The repository is empty.</exception>
    public static bool GetByIndexOrLast<T>(this IReadOnlyRepository<T> repository, int index, out T value)
    {
        ArgumentNullException.ThrowIfNull(repository);
        if (!repository.GetByIndex(index, out value)) value = repository[repository.Count() - 1];
        return true;
    }
}
