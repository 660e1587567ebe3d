using System.Text;

namespace qmx.core.saveio;

/// <summary>Whether a record passed its checks, with the failures when it did not.</summary>
public struct ValidationStatus
{
    public bool Success;
    public List<ValidationError>? Errors;

    public static implicit operator bool(ValidationStatus status) => status.Success;

    /// <summary>Success for no errors; otherwise a failure holding a copy of the errors, so the caller may reuse its buffer.</summary>
    public static ValidationStatus FromErrors(List<ValidationError>? buffer) =>
        buffer is null || buffer.Count == 0
            ? new ValidationStatus { Success = true, Errors = null }
            : new ValidationStatus { Success = false, Errors = new List<ValidationError>(buffer) };

    /// <summary>Appends each error followed by ", "; false, nothing appended, when there are none.</summary>
    public readonly bool ToStringBuilder(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (Errors is null || Errors.Count == 0) return false;
        foreach (var error in Errors) builder.Append(error.ToString()).Append(", ");
        return true;
    }
}
