/*
 * Defines the payload types that pass between the client and the hubs: requests a client sends,
 * answers returned inside HubReply, and records pushed as events. The types hold data only and
 * check nothing. Request strings are nullable because a client may leave them out, so a hub method
 * has to test them before use, while answers and events start from empty strings or lists. The
 * property names are the wire contract, so renaming one changes the JSON the client has to match.
 */
namespace Vessa.DevServer;

// The notification hub's records as the dev hub reads and writes them. The hub protocol writes
// camelCase and reads any case; members are those the client declares.

/// <summary>Every hub method's answer.</summary>
public sealed class HubReply<T>
{
    public bool Success { get; set; }
    public long Code { get; set; }
    public string Message { get; set; } = string.Empty;
    public T? Result { get; set; }

    /// <summary>
    /// Code stays 0 and Message empty on success. The refusal codes in HubCodes start at 10, so 0
    /// cannot be mistaken for one of them.
    /// </summary>
    public static HubReply<T> Ok(T result) => new() { Success = true, Result = result };

    /// <summary>
    /// Success keeps its default of false and Result its default value, so a caller must look at
    /// Success before reading Result.
    /// </summary>
    public static HubReply<T> Refused(long code, string message) => new() { Code = code, Message = message };
}

/// <summary>The error codes of the dev hub's refusals.</summary>
public static class HubCodes
{
    public const long BadArgument = 10;
    public const long NotAMember = 11;
    public const long UnknownAttack = 12;
    public const long Full = 13;
    public const long NotJoined = 14;
}

public sealed class HubUserRecord
{
    public string UserId { get; set; } = string.Empty;
}

public sealed class HubChatOpened
{
    public string ChatId { get; set; } = string.Empty;
    public string ChatServerUrl { get; set; } = string.Empty;
}

/// <summary>
/// Serves as request and answer alike: OpenChat returns a new one holding the checked chat id and
/// the two members in their stored spelling. The request must list the caller first and the friend
/// second.
/// </summary>
public sealed class HubOpenChatRequest
{
    public string? ChatId { get; set; }
    public List<string?>? MemberUserIds { get; set; }
}

/// <summary>
/// Empty because the caller's identity comes from the connection's claims; GetOpenChats never reads
/// this argument, so null works too.
/// </summary>
public sealed class HubGetOpenChatsRequest
{
}

public sealed class HubGetOpenChatsResponse
{
    public List<string> OpenChats { get; set; } = [];
}

public sealed class HubSendAttackRequest
{
    public string? ChatId { get; set; }
    public string? TargetUserId { get; set; }
    /// <summary>
    /// Null for an attack that answers none; otherwise SendAttack requires the id of an attack in
    /// the same chat.
    /// </summary>
    public long? PreviousAttackId { get; set; }
    public int EmojiId { get; set; }
    public string? Message { get; set; }
    /// <summary>
    /// A fraction from 0 to 1, both ends included. SendAttack refuses the rest, NaN and infinities
    /// among them.
    /// </summary>
    public double Damage { get; set; }
    public bool ResponseIsDifficult { get; set; }
    /// <summary>The sender's own key of this attack; a resend with the same key gets the first attack's id.</summary>
    public string? Key { get; set; }
}

public sealed class HubSendAttackResponse
{
    public long AttackId { get; set; }
    public long Time { get; set; }
}

public sealed class HubAttackReceived
{
    public long AttackId { get; set; }
    public string ChatId { get; set; } = string.Empty;
    public string AttackerUserId { get; set; } = string.Empty;
    public long? PreviousAttackId { get; set; }
    public int EmojiId { get; set; }
    public string Message { get; set; } = string.Empty;
    public double Damage { get; set; }
    public bool ResponseIsDifficult { get; set; }

    /// <summary>
    /// Copies what the target needs to see and leaves out the stored target, time and delivered
    /// flag. A new field on the stored attack reaches clients only when it is added here as well.
    /// </summary>
    public static HubAttackReceived From(DevStore.HubAttack a) => new()
    {
        AttackId = a.AttackId, ChatId = a.ChatId, AttackerUserId = a.Attacker, PreviousAttackId = a.PreviousAttackId, EmojiId = a.EmojiId,
        Message = a.Message, Damage = a.Damage, ResponseIsDifficult = a.ResponseIsDifficult,
    };
}

// The chat hub's records.

public sealed class HubJoinChatRequest
{
    public string? ChatId { get; set; }
    public List<string?>? MemberUserIds { get; set; }
    public long LastKnownChatMessageId { get; set; }
}

public sealed class HubMessageHistoryEntry
{
    public long MessageId { get; set; }
    public string SenderUserId { get; set; } = string.Empty;
    public long Time { get; set; }
    public string Message { get; set; } = string.Empty;
}

public sealed class HubJoinChatResponse
{
    public List<HubMessageHistoryEntry> NewMessages { get; set; } = [];
}

public sealed class HubLeaveChatRequest
{
    public string? ChatId { get; set; }
}

public sealed class HubSendMessageRequest
{
    public string? ChatId { get; set; }
    public string? Message { get; set; }
    /// <summary>The sender's own key of this message; a resend with the same key gets the first message's id.</summary>
    public string? Key { get; set; }
}

public sealed class HubSendMessageResponse
{
    public long MessageId { get; set; }
    public long Timestamp { get; set; }
}

public sealed class HubUpdateTypingRequest
{
    public string? ChatId { get; set; }
    /// <summary>
    /// Carried as text, not as a number or a time type, and null when the client omits it.
    /// </summary>
    public string? Timeout { get; set; }
}

public sealed class HubMessageReceived
{
    public string ChatId { get; set; } = string.Empty;
    public string SenderUserId { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
    public long MessageId { get; set; }
    public long Timestamp { get; set; }
}

public sealed class HubTypingUpdated
{
    public string ChatId { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;
    public string Timeout { get; set; } = string.Empty;
}

/// <summary>"ChatJoined" and "ChatLeft".</summary>
public sealed class HubChatMember
{
    public string ChatId { get; set; } = string.Empty;
    public string UserId { get; set; } = string.Empty;
}
