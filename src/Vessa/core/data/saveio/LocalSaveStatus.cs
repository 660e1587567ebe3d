using qmx.core.pools;

namespace qmx.core.saveio;

/// <summary>The result of one local profile save; a fresh status has every field zero or false.</summary>
public struct LocalSaveStatus
{
    public FileSaveError PrimarySaveError;
    public SaveLoadResult StableLoadError;
    public bool PrevNotFound;
    public ValidationStatus ValidationStatus;
    public FileSaveError StableSaveError;
    public bool Success;
    public bool PlayerSaveUnavailable;

    /// <summary>
    /// The system's own reason for a failed write ("No space left on device", for one); null when none.
    /// Not part of the text form, which names the failed step alone.
    /// </summary>
    public string? FailureReason;

    public static implicit operator bool(LocalSaveStatus status) => status.Success;

    public readonly LocalSaveStatus SetSuccess(bool state)
    {
        var copy = this;
        copy.Success = state;
        return copy;
    }

    /// <summary>"Success", or the first failure that applies.</summary>
    public override readonly string ToString()
    {
        if (Success) return "Success";
        if (PlayerSaveUnavailable) return "UNABLE_TO_GET_GAME_STATE";
        if (PrimarySaveError < 0) return "PRIMARY_SAVE_ERROR: " + PrimarySaveError;
        if (StableLoadError.SaveLoadError < 0) return "STABLE_LOAD_ERROR: " + StableLoadError;
        if (!ValidationStatus.Success)
        {
            var builder = PooledStringBuilder.GetInstance();
            builder.Builder.Append("VALIDATION_ERROR: ");
            ValidationStatus.ToStringBuilder(builder);
            return builder.ToStringAndFree();
        }
        if (StableSaveError < 0) return "STABLE_SAVE_ERROR: " + StableSaveError;
        return string.Empty;
    }
}
