/*
 * Pairs a load's error kind with an optional message; the operators compare an error with a bare
 * kind, while Equals and the hash code weigh the message too.
 */
namespace qmx.core.resources;

/// <summary>The outcome error of a load: its kind and an optional message.</summary>
public readonly struct ResourceLoadingError(LoadingError type, string? message = null)
{
    public LoadingError Type { get; } = type;

    public string? Message { get; } = message;

    public static bool operator ==(ResourceLoadingError error, LoadingError type) => error.Type == type;

    public static bool operator !=(ResourceLoadingError error, LoadingError type) => error.Type != type;

    public override bool Equals(object? obj) => obj is ResourceLoadingError other && other.Type == Type && other.Message == Message;

    public override int GetHashCode() => HashCode.Combine(Type, Message);

    /// <summary>
    /// A null message prints as "empty", while a zero-length one leaves nothing after the label.
    /// </summary>
    public override string ToString() => "Type: " + Type + " Message: " + (Message ?? "empty");
}
