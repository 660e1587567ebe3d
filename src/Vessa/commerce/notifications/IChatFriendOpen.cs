namespace Vessa.Commerce.Notifications;

/// <summary>Whether the chat screen shows the conversation with a friend (by social id); the chat section answers it.</summary>
public interface IChatFriendOpen
{
    bool IsFriendOpenFb(string fbId);
}
