namespace Vessa.Social.Chat;

/// <summary>The text part of a chat entry.</summary>
[Serializable]
public class ChatMessageData : IEquatable<ChatMessageData>
{
    /// <summary>The hub's message id; 0 until known.</summary>
    public long MessageId;
    public string Message = string.Empty;

    public static ChatMessageData Default() => new();

    /// <summary>Same text; the id is not compared (a pending entry has none yet).</summary>
    public bool Equals(ChatMessageData? other) =>
        other is not null && (ReferenceEquals(this, other) || (other.GetType() == GetType() && Message == other.Message));

    public override bool Equals(object? obj) => Equals(obj as ChatMessageData);

    public override int GetHashCode()
    {
        unchecked { return (MessageId.GetHashCode() * 397) ^ (Message?.GetHashCode() ?? 0); }
    }
}
