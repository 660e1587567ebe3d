/*
 * Carries a registration token to TokenReceived handlers, with null replaced by an empty string.
 */
namespace Platform;

public sealed class MessagingTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token ?? string.Empty;
}
