namespace qmx.core.saveio;

/// <summary>How reading a save file went; below zero is a failure.</summary>
public enum FileLoadError
{
    FileNotFound = -3,
    FailedToRead = -2,
    FailedToDecompress = -1,
    None = 0,
    ReadFromTmp = 1,
}
