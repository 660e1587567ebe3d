using qmx.core.repositories;

namespace qmx.core.persistance;

/// <summary>Loads rows kept as {"Entries": [...]} in the field-name JSON form into a repository.</summary>
public class KilnNativeJsonPipeline<T> : ISaveLoadPipeline
{
    public ICrudRepository<T> Repository;
    public T[] Backup = [];
    public KilnPath DataPath;

    public KilnNativeJsonPipeline(ICrudRepository<T> repository)
    {
        Repository = repository ?? throw new ArgumentNullException(nameof(repository));
    }

    public ITextResourceSource? ResourceSource { get; set; }

    public virtual bool Load() => Load(DataPath);

    public virtual bool Load(KilnPath path)
    {
        if (!KilnPathStorage.TryReadEntries<T>(path, ResourceSource, out var entries)) return false;
        foreach (var entry in entries) Repository.Add(entry);
        Backup = [];
        return true;
    }

    /// <summary>Stores nothing: these rows are read-only data.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The data path is of kind None.</exception>
    public virtual void Save()
    {
        if (DataPath.Type == ResourceType.None) throw new ArgumentOutOfRangeException(nameof(DataPath), DataPath.Type, "No data path to save to.");
    }
}
