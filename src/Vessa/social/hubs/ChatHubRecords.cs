namespace Vessa.Social.Chat;

// A chat hub's records: one argument per call, written camelCase and read in any case.

/// <summary>"TypingUpdated": <see cref="Timeout"/> is whole seconds of typing; "0" ends it.</summary>
public class TypingUpdatedRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;
    public string Timeout { get; set; } = string.Empty;
}

/// <summary>"ChatJoined": a user joined the chat, the player included.</summary>
public class ChatJoinedRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;
}

/// <summary>"ChatLeft": a user left the chat.</summary>
public class ChatLeftRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;
}

/// <summary>"JoinChat": <see cref="LastKnownChatMessageId"/> is 0 when the player holds no message of the chat.</summary>
public class JoinChatRequest
{
    public string ChatId { get; set; } = string.Empty;
    public List<string> MemberUserIds { get; set; } = [];
    public long LastKnownChatMessageId { get; set; }
}

public class JoinChatResponse
{
    public List<Vessa.Data.MessageHistoryEntry> NewMessages { get; set; } = [];
}

public class LeaveChatRequest
{
    public string ChatId { get; set; } = string.Empty;
}

public class SendMessageRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
    /// <summary>
    /// The sender's own key of this message, the same on every resend: a hub that knows it answers a
    /// resend with the first message's id. A hub that does not know the member ignores it.
    /// </summary>
    public string? Key { get; set; }
}

public class SendMessageResponse
{
    public long MessageId { get; set; }
    /// <summary>Unix seconds.</summary>
    public long Timestamp { get; set; }
}

/// <summary>"UpdateTyping": the time-out as invariant-culture seconds, "10" by default, "0" when typing stops.</summary>
public class UpdateTypingRequest
{
    public const string DefaultTimeout = "10";

    public string ChatId { get; set; } = string.Empty;
    public string Timeout { get; set; } = DefaultTimeout;
}

/// <summary>A chat hub client's pending join.</summary>
public class JoinQueue
{
    public string ChatId { get; set; } = string.Empty;
    public Action? JoinAction { get; set; }
}
