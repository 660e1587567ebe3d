namespace Quintrel.Common;

/// <summary>What every hub call answers: whether it worked, a code and a message.</summary>
public interface IBaseResponseObject
{
    bool Success { get; }
    long Code { get; }
    string Message { get; }
}
