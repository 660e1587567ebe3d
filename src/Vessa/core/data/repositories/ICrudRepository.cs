/*
 * Extends reading by position and ID with changes to the rows.
 */
namespace qmx.core.repositories;

public interface ICrudRepository<T> : IReadOnlyRepository<T>
{
    bool Add(T entry);

    bool Remove(T entry);

    bool Remove(int ID);

    void Clear();
}
