using Kiln.Json;


namespace qmx.core.persistance;

/// <summary>Loads one value of the field-name JSON form into its box.</summary>
public class NativeSingleSaveLoadPipeline<T> : ISaveLoadPipeline
{
    public KilnPath DataPath;
    public IBox<T> Value;

    public NativeSingleSaveLoadPipeline(IBox<T> value)
    {
        Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ITextResourceSource? ResourceSource { get; set; }

    public virtual bool Load() => Load(DataPath);

    /// <summary>Kind None answers true and changes nothing; a missing file sets the default and answers false.</summary>
    public virtual bool Load(KilnPath path)
    {
        switch (KilnPathStorage.TryReadText(path, ResourceSource, out var text))
        {
            case KilnPathStorage.ReadOutcome.Read:
                Value.Value = JsonUtility.FromJson<T>(text);
                return true;
            case KilnPathStorage.ReadOutcome.Nothing:
                return true;
            case KilnPathStorage.ReadOutcome.MissingFile:
                Value.Value = default!;
                return false;
            default:
                return false;
        }
    }

    public virtual void Save()
    {
    }
}
