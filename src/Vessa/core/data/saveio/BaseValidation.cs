namespace qmx.core.saveio;

/// <summary>One check of a profile about to replace the stable save.</summary>
public abstract class BaseValidation
{
    public abstract string GetValidationName();

    /// <summary>Appends what it finds wrong to <paramref name="errors"/>; only the appended errors count.</summary>
    public abstract bool Validate(ValidationSource source, List<ValidationError> errors);
}
