namespace qmx.core.repositories;

public static class CrudRepositoryExtensions
{
    /// <summary>Offers every source row to the repository; false only when there was nothing to offer.</summary>
    public static bool AddMany<T>(this ICrudRepository<T>? repo, IList<T>? source)
    {
        if (repo is null || source is null || source.Count == 0) return false;
        for (var i = 0; i < source.Count; i++) repo.Add(source[i]);
        return true;
    }
}
