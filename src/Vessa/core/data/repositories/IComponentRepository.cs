/*
 * Joins lookup by owner key with the ID-based store operations.
 */
namespace qmx.core.repositories;

public interface IComponentRepository<TValue, TKey> : IComponent<TValue, TKey>, ICrudRepository<TValue>, IReadOnlyRepository<TValue>
{
}
