namespace Vessa.Cli;

/// <summary>A command line that parsed but cannot be used (values that contradict each other, say).</summary>
public sealed class UsageException(string message) : ArgumentException(message);
