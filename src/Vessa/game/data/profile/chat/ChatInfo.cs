namespace Vessa.Data;

/// <summary>One chat with its message and attack histories.</summary>
[Serializable]
public class ChatInfo
{
    public string ChatId = null!;
    public List<string> Members = null!;
    public List<MessageHistoryEntry> MessageHistory = null!;
    public List<AttackHistoryEntry> AttackHistory = null!;
}
