using Quintrel.Common;

namespace Vessa.Net;

/// <summary>The typed result of a real-time hub call.</summary>
public class SimpleServerResponseObject<T> : ITypedResponseObject<T>, IBaseResponseObject
{
    public bool Success { get; set; }
    public long Code { get; set; }
    public string Message { get; set; } = string.Empty;
    public T? Result { get; set; }

    /// <summary>Whether the call succeeded, and its result.</summary>
    public void Deconstruct(out bool success, out T? result)
    {
        success = Success;
        result = Result;
    }

    public static explicit operator SimpleServerResponseObject(SimpleServerResponseObject<T> typed) =>
        new() { Success = typed.Success, Code = typed.Code, Message = typed.Message };
}
