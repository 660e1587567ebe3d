/*
 * Adds an emptiness test that accepts null and a bulk add to keyed repositories.
 */
namespace qmx.core.repositories;

public static class NativeRepositoryExtensions
{
    public static bool IsNullOrEmpty<TValue, TKey>(this IKeyRepository<TValue, TKey>? repo) => repo is null || repo.Count == 0;

    /// <summary>Adds every item whose key is not present yet; true when all were added.</summary>
    public static bool AddRange<TValue, TKey>(this IKeyRepository<TValue, TKey> repo, IEnumerable<TValue> input)
    {
        ArgumentNullException.ThrowIfNull(repo);
        ArgumentNullException.ThrowIfNull(input);
        var all = true;
        foreach (var item in input)
        {
            // Asked beforehand because Add returns nothing that would reveal a skipped item. Keys
            // a, b, a offered to an empty repository store two rows and return false.
            if (repo.Contains(item))
            {
                all = false;
                continue;
            }
            repo.Add(item);
        }
        return all;
    }
}
