using qmx.core.pools;
using qmx.core.serialization.universal;

namespace qmx.core.persistance;

/// <summary>Appends the rows of the first of several paths that can be read.</summary>
public class FileLoadPipeline<T> : ILoader<T>
{
    public ICollectionSerializer<T> CollectionSerializer;
    public KilnPath[] DataPath;

    public FileLoadPipeline(ICollectionSerializer<T> collectionSerializer, params KilnPath[] dataPath)
    {
        CollectionSerializer = collectionSerializer ?? throw new ArgumentNullException(nameof(collectionSerializer));
        DataPath = dataPath ?? [];
    }

    public List<T> Results { get; set; } = new();

    public ITextResourceSource? ResourceSource { get; set; }

    public virtual void Load()
    {
        foreach (var path in DataPath)
        {
            if (Load(path)) return;
        }
    }

    /// <summary>Appends the rows at <paramref name="path"/>; false for a missing resource or file, true with nothing for kind None.</summary>
    public virtual bool Load(KilnPath path)
    {
        var outcome = KilnPathStorage.TryReadText(path, ResourceSource, out var text);
        if (outcome == KilnPathStorage.ReadOutcome.Nothing) return true;
        if (outcome != KilnPathStorage.ReadOutcome.Read) return false;
        var rows = ListPool<T>.Allocate();
        try
        {
            KilnPathStorage.ReadRows(path, text, CollectionSerializer, rows);
            Results.AddRange(rows);
            return true;
        }
        finally
        {
            ListPool<T>.Free(rows);
        }
    }

    public virtual bool IsReady() => true;
}
