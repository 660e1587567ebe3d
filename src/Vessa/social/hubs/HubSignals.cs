namespace Vessa.Social.Chat;

// Messages from the hubs, handed to the main thread and published unchanged.

public sealed class ConnectedRequestSignal(ConnectedRequest connectedData)
{
    public ConnectedRequest ConnectedData { get; } = connectedData ?? throw new ArgumentNullException(nameof(connectedData));
}

public sealed class DisconnectedRequestSignal(DisconnectedRequest disconnectedData)
{
    public DisconnectedRequest DisconnectedData { get; } = disconnectedData ?? throw new ArgumentNullException(nameof(disconnectedData));
}

public sealed class ChatOpenedRequestSignal(ChatOpenedRequest chatOpenedData)
{
    public ChatOpenedRequest ChatOpenedData { get; } = chatOpenedData ?? throw new ArgumentNullException(nameof(chatOpenedData));
}

public sealed class MessageReceivedRequestSignal(MessageReceivedRequest messageReceivedData)
{
    public MessageReceivedRequest MessageReceivedData { get; } = messageReceivedData ?? throw new ArgumentNullException(nameof(messageReceivedData));
}

public sealed class TypingUpdatedRequestSignal(TypingUpdatedRequest typingUpdatedRequest)
{
    public TypingUpdatedRequest TypingUpdatedRequest { get; } = typingUpdatedRequest ?? throw new ArgumentNullException(nameof(typingUpdatedRequest));

    /// <summary>A notice keeps a friend typing this long at most, whatever its time-out says.</summary>
    public const int MaxTypingSeconds = 60;

    /// <summary>
    /// The whole seconds the friend counts as typing, at most <see cref="MaxTypingSeconds"/>; false ("0",
    /// empty, a fraction, a number past 32 bits) ends the typing state.
    /// </summary>
    public bool TryGetTypingSeconds(out int seconds)
    {
        if (!int.TryParse(TypingUpdatedRequest.Timeout, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out seconds)
            || seconds <= 0)
        {
            seconds = 0;
            return false;
        }
        seconds = Math.Min(seconds, MaxTypingSeconds);
        return true;
    }
}

public sealed class ChatJoinedRequestSignal(ChatJoinedRequest chatJoinedData)
{
    public ChatJoinedRequest ChatJoinedData { get; } = chatJoinedData ?? throw new ArgumentNullException(nameof(chatJoinedData));
}

public sealed class ChatLeftRequestSignal(ChatLeftRequest chatLeftData)
{
    public ChatLeftRequest ChatLeftData { get; } = chatLeftData ?? throw new ArgumentNullException(nameof(chatLeftData));
}
