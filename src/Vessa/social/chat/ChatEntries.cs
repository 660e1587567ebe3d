using Vessa.Data;

namespace Vessa.Social.Chat;

/// <summary>How a received text message went into a friend's chat.</summary>
public enum ReceivedEntry
{
    /// <summary>The chat already holds that message id (a delivery repeated after a reconnect, or a join's copy of a live message).</summary>
    Duplicate,
    /// <summary>It is the player's own pending message, now confirmed.</summary>
    Confirmed,
    Added,
}

/// <summary>
/// Text messages as they arrive in a friend's chat, from a hub message or a join's new messages: one
/// entry per message id, the player's own pending entry confirmed rather than doubled, and text
/// messages kept in id order when a late copy of an older one arrives.
/// </summary>
public static class ChatEntries
{
    public static bool HoldsMessageId(FriendVictim friend, long messageId)
    {
        if (messageId <= 0) return false;
        foreach (var entry in friend.ChatMessages)
            if (!entry.ChatData.IsLoading && entry.ChatData.MessageData.IsValid() && entry.ChatData.MessageData.MessageId == messageId) return true;
        return false;
    }

    /// <summary>The oldest of the player's pending entries that shows the same message as the record.</summary>
    public static ChatMessage? OldestPending(FriendVictim friend, ChatData record)
    {
        foreach (var entry in friend.ChatMessages)
        {
            var data = entry.ChatData;
            if (entry.Mine && data.IsLoading && ChatService.CheckIfSameMessage(record, data.MessageData, data.NotificationData, data.OutcomeData)) return entry;
        }
        return null;
    }

    public static void Confirm(ChatMessage entry, long messageId)
    {
        entry.ChatData.IsLoading = false;
        entry.ChatData.MessageData.MessageId = messageId;
    }

    /// <summary>
    /// Takes a received text message (its record already read) into the chat: a known id is a duplicate;
    /// the player's own message confirms the oldest pending entry that matches it, or else is added as
    /// the player's; anything else is added.
    /// </summary>
    public static ReceivedEntry Receive(FriendVictim friend, ChatData record, long messageId, long timestamp, bool mine, out ChatMessage entry)
    {
        ArgumentNullException.ThrowIfNull(friend);
        ArgumentNullException.ThrowIfNull(record);
        entry = null!;
        if (HoldsMessageId(friend, messageId)) return ReceivedEntry.Duplicate;
        if (mine && OldestPending(friend, record) is { } pending)
        {
            Confirm(pending, messageId);
            entry = pending;
            return ReceivedEntry.Confirmed;
        }
        record.IsLoading = false;
        record.MessageData.MessageId = messageId;
        entry = new ChatMessage(record, timestamp, mine);
        Insert(friend, entry);
        return ReceivedEntry.Added;
    }

    /// <summary>Appends, moving before the trailing text messages of higher ids and the pending entries.</summary>
    public static void Insert(FriendVictim friend, ChatMessage entry)
    {
        var messages = friend.ChatMessages;
        var id = entry.ChatData.MessageData.MessageId;
        var at = messages.Count;
        while (at > 0 && id > 0 && IsLaterText(messages[at - 1].ChatData, id)) at--;
        messages.Insert(at, entry);
    }

    private static bool IsLaterText(ChatData data, long id) =>
        data.MessageData.IsValid() && data.ChatType == ChatType.Message && (data.IsLoading || data.MessageData.MessageId > id);
}
