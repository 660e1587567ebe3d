namespace qmx.core.repositories;

/// <summary>A read-only view over an array of rows, filled in one step.</summary>
public abstract class StructReadOnlyBaseRepository<T>
{
    public T[]? Entries;

    protected StructReadOnlyBaseRepository()
    {
    }

    public abstract void SetData(T[] entries);
}
