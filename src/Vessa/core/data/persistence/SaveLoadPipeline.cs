using Kiln.Json;
using qmx.core.repositories;
using qmx.core.serialization.universal;

namespace qmx.core.persistance;

/// <summary>Moves the rows of a repository between a file or resource and memory through a collection serializer.</summary>
public class SaveLoadPipeline<T> : ISaveLoadPipeline
{
    public ICrudRepository<T> Repository;
    public ICollectionSerializer<T> CollectionSerializer;
    public bool IsDataFile;
    public KilnPath DataPath;
    public KilnPath BackupPath;
    public List<T> Backup = new();

    public SaveLoadPipeline(ICrudRepository<T> repository, ICollectionSerializer<T> collectionSerializer)
    {
        Repository = repository ?? throw new ArgumentNullException(nameof(repository));
        CollectionSerializer = collectionSerializer ?? throw new ArgumentNullException(nameof(collectionSerializer));
    }

    /// <summary>Where resource paths are loaded from.</summary>
    public ITextResourceSource? ResourceSource { get; set; }

    public virtual bool Load() => Load(DataPath) || Load(BackupPath);

    /// <summary>
    /// Adds every row read from <paramref name="path"/>; false for a missing resource or file, or kind None.
    /// Malformed JSON is logged with its position and answers false with the repository untouched, so
    /// <see cref="Load()"/> goes on to the backup; the file itself is left as it is.
    /// </summary>
    public virtual bool Load(KilnPath path)
    {
        if (KilnPathStorage.TryReadText(path, ResourceSource, out var text) != KilnPathStorage.ReadOutcome.Read) return false;
        try
        {
            Backup.Clear();
            try
            {
                KilnPathStorage.ReadRows(path, text, CollectionSerializer, Backup);
            }
            catch (JsonParseException e)
            {
                Kiln.Diagnostics.Log.Error($"SaveLoadPipeline.Load :: {path} is not valid JSON: {e.Message}");
                return false;
            }
            foreach (var row in Backup) Repository.Add(row);
            return true;
        }
        finally
        {
            Backup.Clear();
        }
    }

    /// <summary>Writes the rows that want saving, in index order, to the data file (nothing for a data file).</summary>
    public virtual void Save()
    {
        if (IsDataFile) return;
        try
        {
            Backup.Clear();
            for (var i = 0; i < Repository.Count(); i++)
            {
                var row = Repository[i];
                if (row is IHaveSaveCheck { ShouldSave: false }) continue;
                Backup.Add(row);
            }
            KilnPathStorage.WriteText(DataPath, CollectionSerializer.SerializeToString(Backup));
        }
        finally
        {
            Backup.Clear();
        }
    }
}
