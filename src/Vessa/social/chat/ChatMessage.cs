namespace Vessa.Social.Chat;

/// <summary>One entry of a friend's chat. <see cref="Timestamp"/> is Unix seconds; <see cref="Mine"/>: the player sent or attacked.</summary>
public sealed class ChatMessage
{
    public ChatData ChatData;
    public long Timestamp;
    public bool Mine;

    public ChatMessage(ChatData chatData, long timestamp, bool mine)
    {
        ChatData = chatData ?? throw new ArgumentNullException(nameof(chatData));
        Timestamp = timestamp;
        Mine = mine;
    }
}
