namespace qmx.core.saveio;

/// <summary>How loading a record from a save file went; below zero is a failure.</summary>
public enum SaveLoadError
{
    FailedToValidate = -4,
    FailedToDeserialize = -3,
    FileEmpty = -2,
    FileLoadError = -1,
    None = 0,
}
