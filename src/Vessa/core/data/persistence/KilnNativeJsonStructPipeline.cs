/*
 * Reads and parses the whole text first, then hands the finished array to the repository in one
 * SetData call. A failed read returns false before that call, leaving the repository untouched.
 */
using qmx.core.repositories;

namespace qmx.core.persistance;

/// <summary>Loads rows kept as {"Entries": [...]} in the field-name JSON form into an array view.</summary>
public class KilnNativeJsonStructPipeline<T> : ISaveLoadPipeline
{
    public StructReadOnlyBaseRepository<T> Repository;
    public KilnPath DataPath;

    public KilnNativeJsonStructPipeline(StructReadOnlyBaseRepository<T> repository)
    {
        Repository = repository ?? throw new ArgumentNullException(nameof(repository));
    }

    public ITextResourceSource? ResourceSource { get; set; }

    public virtual bool Load() => Load(DataPath);

    public virtual bool Load(KilnPath path)
    {
        if (!KilnPathStorage.TryReadEntries<T>(path, ResourceSource, out var entries)) return false;
        // Entries missing from the text arrive as an empty array, and Load still answers true.
        Repository.SetData(entries);
        return true;
    }

    public virtual void Save()
    {
    }
}
