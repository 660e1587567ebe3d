using Kiln;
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
        if (KilnPathStorage.TryReadText(path, ResourceSource, out var text) != KilnPathStorage.ReadOutcome.Read) return false;
        var holder = JsonUtility.FromJson<NativeCollectionHolder<T>>(text);
        Repository.SetData(holder.Entries ?? []);
        return true;
    }

    public virtual void Save()
    {
    }
}
