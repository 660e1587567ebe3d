/*
 * Carries a push message's data to MessageReceived handlers, with null replaced by an empty
 * dictionary.
 */
namespace Platform;

public sealed class MessagingMessageEventArgs(IReadOnlyDictionary<string, string> data) : EventArgs
{
    public IReadOnlyDictionary<string, string> Data { get; } = data ?? new Dictionary<string, string>();
}
