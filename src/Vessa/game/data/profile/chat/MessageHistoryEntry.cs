/*
 * Describes one chat message, as listed in ChatInfo.MessageHistory; its strings start null.
 */
namespace Vessa.Data;

[Serializable]
public class MessageHistoryEntry
{
    public long MessageId;
    public string SenderUserId = null!;
    /// <summary>Unix seconds.</summary>
    public long Time;
    public string Message = null!;
}
