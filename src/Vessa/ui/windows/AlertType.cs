namespace Vessa.UI;

/// <summary>The colour class of an alert; <see cref="None"/> shows nothing.</summary>
public enum AlertType
{
    None = 0,
    Normal = 1,
    Warning = 2,
    Error = 3,
}
