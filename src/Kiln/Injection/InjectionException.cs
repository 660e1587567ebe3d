namespace Kiln.Injection;

/// <summary>A binding or resolution fault: a missing or ambiguous binding, a cycle, a duplicate.</summary>
public sealed class InjectionException : InvalidOperationException
{
    public InjectionException(string message) : base(message) { }
    public InjectionException(string message, Exception inner) : base(message, inner) { }
}
