using Quintrel.Common;

namespace Vessa.Net;

/// <summary>The untyped result of a real-time hub call.</summary>
public class SimpleServerResponseObject : IBaseResponseObject
{
    public bool Success { get; set; }
    public long Code { get; set; }
    public string Message { get; set; } = string.Empty;
}
