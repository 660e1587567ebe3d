namespace Quintrel.Common;

/// <summary>A numeric error code with its message, as the back-end reports it in its results.</summary>
public partial struct ErrorCode
{
    public long Code { get; set; }

    public string Message { get; set; }

    public static ErrorCode Define(long code, string message) => new() { Code = code, Message = message };

    public static ErrorCodeTemplate Template(long code, string template) => new() { Code = code, MessageTemplate = template };

    public static implicit operator long(ErrorCode error) => error.Code;

    /// <summary>The localization key of a reported code: "ErrorCode" followed by the code in decimal.</summary>
    public static string LocalizationKey(long code) => "ErrorCode" + code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override readonly string ToString() => $"{Code}: {Message}";
}
