namespace qmx.core.saveio;

/// <summary>The result of loading a record: how the file read went and how the record read went.</summary>
public struct SaveLoadResult
{
    public FileLoadError FileLoadError;
    public SaveLoadError SaveLoadError;

    public SaveLoadResult(FileLoadError fileLoadError, SaveLoadError saveLoadError)
    {
        FileLoadError = fileLoadError;
        SaveLoadError = saveLoadError;
    }

    /// <summary>Loaded unless the record error is below zero (the file field does not count).</summary>
    public static implicit operator bool(SaveLoadResult result) => result.SaveLoadError >= 0;

    public override readonly string ToString() =>
        SaveLoadError == SaveLoadError.FileLoadError ? FileLoadError.ToString() : SaveLoadError.ToString();
}
