/*
 * Converts chat bodies to records and back, and settles which one of a record's message, attack
 * and outcome parts counts. GetChatType derives that from the validity of the parts, and the
 * reading, copying and comparing methods build on it. A received body goes through
 * ChatDataFromJson and then GetChatData, while MakeCleanChatData wraps a part made locally. Parts
 * are passed on by reference and some methods write to the record they are given, so a caller's
 * record can change under it.
 */
using Kiln.Json;

namespace Vessa.Social.Chat;

/// <summary>The operations on chat entry records: reading and writing bodies, types, clean copies and parts.</summary>
public partial class ChatService
{
    /// <summary>Message wins over attack notification, which wins over battle outcome.</summary>
    public static ChatType GetChatType(ChatData? chatData)
    {
        // The stored ChatType is not consulted: a record marked as an outcome but holding a valid
        // message is still a Message.
        if (chatData is null) return ChatType.Unknown;
        if (chatData.MessageData.IsValid()) return ChatType.Message;
        if (chatData.NotificationData.IsValid()) return ChatType.AttackNotification;
        if (chatData.OutcomeData.IsValid()) return ChatType.BattleOutcome;
        return ChatType.Unknown;
    }

    /// <summary>
    /// Reads a body: the record's field-name JSON, or any other text as a plain message. The stored
    /// type is what the JSON said; the pending mark is local state and never taken from a sender.
    /// </summary>
    public static ChatData ChatDataFromJson(string? text)
    {
        text ??= string.Empty;
        ChatData? chatData = null;
        try
        {
            // Text that fails to parse, such as a bare "hello", leaves the record null and is
            // taken as a plain message below.
            chatData = JsonUtility.FromJson<ChatData>(text);
        }
        catch (Exception e) when (e is JsonParseException or ArgumentException or InvalidOperationException or FormatException)
        {
        }
        if (chatData is null) return PlainText(text);
        // JSON can leave a part null; filling it here lets GetChatType and the readers use all
        // three without null checks.
        chatData.MessageData ??= ChatMessageData.Default();
        chatData.NotificationData ??= ChatAttackNotificationData.Default();
        chatData.OutcomeData ??= BattleOutcomeData.Default();
        chatData.IsLoading = false;
        var message = chatData.MessageData.Message ?? string.Empty;
        FilterEmojis(ref message);
        chatData.MessageData.Message = message;
        return chatData;
    }

    /// <summary>Reads a body and stores its derived type.</summary>
    public static ChatData ChatDataFromJson(string? text, out ChatType chatType)
    {
        // The derived type replaces whatever the JSON claimed, and OnMessageReceived relies on it
        // to refuse bodies that are not messages.
        var chatData = ChatDataFromJson(text);
        chatType = GetChatType(chatData);
        chatData.ChatType = chatType;
        return chatData;
    }

    public static string ChatDataToJson(ChatData chatData) => JsonUtility.ToJson(chatData ?? ChatData.Default());

    /// <summary>A record holding only the part of the given record's derived type (that part itself, not a copy).</summary>
    public static bool GetChatData(ChatData? chatData, out ChatData clean)
    {
        // The result is usable even on false. IsLoading is not carried over, so
        // TryAddMessageLocally sets it on the copy.
        clean = ChatData.Default();
        if (chatData is null) return false;
        var type = GetChatType(chatData);
        chatData.ChatType = type;
        clean.ChatType = type;
        clean.Version = chatData.Version;
        switch (type)
        {
            case ChatType.Message:
                // The part is shared, so the filtered text also replaces the text in the given
                // record.
                FilterEmojis(ref chatData.MessageData.Message);
                clean.MessageData = chatData.MessageData;
                return true;
            case ChatType.AttackNotification:
                clean.NotificationData = chatData.NotificationData;
                return true;
            case ChatType.BattleOutcome:
                clean.OutcomeData = chatData.OutcomeData;
                return true;
            default:
                return false;
        }
    }

    public static bool GetMessageData(ChatData? chatData, out ChatMessageData part)
    {
        part = ChatMessageData.Default();
        // Unlike GetChatData, this trusts the stored type, so the type must have been derived
        // before the call.
        if (chatData is not { ChatType: ChatType.Message } || !chatData.MessageData.IsValid()) return false;
        FilterEmojis(ref chatData.MessageData.Message);
        part = chatData.MessageData;
        return true;
    }

    public static bool GetAttackNotifData(ChatData? chatData, out ChatAttackNotificationData part)
    {
        part = ChatAttackNotificationData.Default();
        // The stored type and the part must agree: a valid notification beside a valid message is
        // refused once the type was derived as Message.
        if (chatData is not { ChatType: ChatType.AttackNotification } || !chatData.NotificationData.IsValid()) return false;
        part = chatData.NotificationData;
        return true;
    }

    public static bool GetBattleOutcomeData(ChatData? chatData, out BattleOutcomeData part)
    {
        part = BattleOutcomeData.Default();
        if (chatData is not { ChatType: ChatType.BattleOutcome } || !chatData.OutcomeData.IsValid()) return false;
        part = chatData.OutcomeData;
        return true;
    }

    public static bool MakeCleanChatData(ChatMessageData? part, out ChatData chatData) => MakeClean(part, static (c, p) => c.MessageData = p, out chatData);

    public static bool MakeCleanChatData(ChatAttackNotificationData? part, out ChatData chatData) =>
        MakeClean(part, static (c, p) => c.NotificationData = p, out chatData);

    public static bool MakeCleanChatData(BattleOutcomeData? part, out ChatData chatData) => MakeClean(part, static (c, p) => c.OutcomeData = p, out chatData);

    public static void FilterEmojis(ref string text) => EmojiFilter.Filter(ref text);

    /// <summary>Whether a received record is the entry whose parts a chat view shows.</summary>
    public static bool CheckIfSameMessage(ChatData? chatData, ChatMessageData? message, ChatAttackNotificationData? notification, BattleOutcomeData? outcome)
    {
        // Only the argument matching the derived type is compared; the other two are ignored. The
        // call also stores the type in the given record.
        if (!GetChatData(chatData, out var clean)) return false;
        return clean.ChatType switch
        {
            ChatType.BattleOutcome => Equals(clean.OutcomeData, outcome),
            ChatType.AttackNotification => Equals(clean.NotificationData, notification),
            ChatType.Message => ReferenceEquals(clean.MessageData, message) || Equals(clean.MessageData, message),
            _ => false,
        };
    }

    private static bool MakeClean<T>(T? part, Action<ChatData, T> put, out ChatData chatData) where T : class
    {
        chatData = ChatData.Default();
        // True means only that a part was given; an invalid one still returns true, with the type
        // Unknown.
        if (part is null) return false;
        put(chatData, part);
        chatData.Version = 0;
        // Must follow put, since the type is read from the part just placed.
        chatData.ChatType = GetChatType(chatData);
        return true;
    }

    private static ChatData PlainText(string text)
    {
        // The type is not derived here; the overload with the out type, or GetChatData, does that.
        FilterEmojis(ref text);
        var chatData = ChatData.Default();
        chatData.MessageData = new ChatMessageData { Message = text };
        return chatData;
    }
}
