using Vessa.Data;

namespace Vessa.Social.Chat;

/// <summary>The body of the chat logs request.</summary>
[Serializable]
public class GetChatLogsRequest
{
    public List<string> ChatIds = new();
}

/// <summary>The chat logs reply: one entry per chat the player belongs to.</summary>
[Serializable]
public class ChatLogsResponse
{
    public List<ChatInfo> Chats = null!;
}

/// <summary>The chat-history service's reply; requested by nothing yet.</summary>
[Serializable]
public class ChatHistoryData
{
    public List<MessageHistoryEntry> History = new();
}
