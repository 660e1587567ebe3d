namespace Vessa.Social;

/// <summary>The friends list was merged or re-sorted.</summary>
public sealed class FriendListUpdatedSignal
{
}

/// <summary>The player blocked a friend.</summary>
public sealed class FriendBlockedSignal
{
}
