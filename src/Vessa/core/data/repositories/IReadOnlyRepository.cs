namespace qmx.core.repositories;

/// <summary>Rows read by position and by whole-number ID.</summary>
public interface IReadOnlyRepository<T>
{
    T this[int index] { get; }

    T GetByID(int ID);

    bool Exists(int ID);

    int Count();

    IEnumerable<T> Items();
}
