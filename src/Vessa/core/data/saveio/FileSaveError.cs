namespace qmx.core.saveio;

/// <summary>How writing a save file went; below zero is a failure.</summary>
public enum FileSaveError
{
    FailedToEncode = -5,
    FailedToCompress = -4,
    FailedToWriteToTemp = -3,
    FailedToReadTemp = -2,
    FailedToRename = -1,
    None = 0,
}
