namespace Vessa.Social.Chat;

/// <summary>A chat message delivered by a chat hub ("MessageReceived"); <see cref="Message"/> is the entry's body.</summary>
public class MessageReceivedRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string SenderUserId { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
    public long MessageId { get; set; }
    /// <summary>Unix seconds.</summary>
    public long Timestamp { get; set; }
}
