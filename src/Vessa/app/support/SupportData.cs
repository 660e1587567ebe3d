using qmx.core.extensions;

namespace Data.Support;

public enum SupportType
{
    Regular = 0,
    PurchaseFailure = 1,
    ReportUser = 2,
}

public enum SupportDataValid
{
    Valid = 0,

    /// <summary>The address is missing or malformed.</summary>
    Email = 1,

    /// <summary>The message is too short.</summary>
    Length = 2,
}

/// <summary>A message to the support team; its field-name JSON is the request body.</summary>
[Serializable]
public struct SupportData
{
    public const int MinLength = 10;

    public string Email;
    public string Subject;
    public string Message;
    public SupportType Type;

    /// <summary>A report about a player needs no address; any other message needs a well-formed one.</summary>
    public readonly bool IsValidEmail()
    {
        if (Type == SupportType.ReportUser) return true;
        return !string.IsNullOrEmpty(Email) && Email.IsValidEmail();
    }

    /// <summary>The address is checked first, then the message's length.</summary>
    public readonly SupportDataValid IsDataValid()
    {
        if (!IsValidEmail()) return SupportDataValid.Email;
        return (Message?.Length ?? 0) < MinLength ? SupportDataValid.Length : SupportDataValid.Valid;
    }
}
