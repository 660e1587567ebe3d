namespace Quintrel.Common;

/// <summary>An error code whose message has numbered placeholders that the reporting side fills.</summary>
public struct ErrorCodeTemplate
{
    public long Code { get; set; }

    public string MessageTemplate { get; set; }

    public override readonly string ToString() => $"{Code}: {MessageTemplate}";
}
