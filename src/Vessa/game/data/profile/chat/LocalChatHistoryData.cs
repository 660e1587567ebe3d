namespace Vessa.Data;

/// <summary>The chat history kept on the device. A fresh record has both lists absent.</summary>
[Serializable]
public class LocalChatHistoryData
{
    public List<ChatInfo> History = null!;
    public List<ChatInfo> UnsentMessages = null!;
}
