namespace Quintrel.Common;

/// <summary>A hub call's answer with a typed result.</summary>
public interface ITypedResponseObject<T>
{
    T? Result { get; }

    void Deconstruct(out bool success, out T? result);
}
