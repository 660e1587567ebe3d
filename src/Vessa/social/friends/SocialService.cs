using Kiln.Signals;
using Vessa.Data;
using Vessa.Resources;

namespace Vessa.Social;

/// <summary>
/// Answers relationship queries over all the player's relationships. No relationship source exists
/// yet (friend requests are not part of the game), so every query answers over an empty list.
/// </summary>
public class SocialService
{
    private readonly GameSettings.Settings _settings;

    public SocialService(GameSettings.Settings settings) => _settings = settings;

    public List<UserData> AllRelationships => [];

    public IEnumerable<UserData> ReceivedRequests => AllRelationships.Where(static u => u.Relationship == UserRelationshipStatus.RequestReceived);

    public bool ShouldShowFriendList => ReceivedRequests.Any();

    public IEnumerable<FriendConnection> UnclaimedFriends => [];

    public IEnumerable<UserData> RequestsAndNewFriends =>
        AllRelationships.Where(u => u.Relationship == UserRelationshipStatus.RequestReceived || UnclaimedFriends.Contains(u));

    public bool ShouldShowRewards => RequestsAndNewFriends.Any();

    public IEnumerable<UserData> NewFriends => AllRelationships.Where(u => UnclaimedFriends.Any(c => c.UserId == u.UserId));

    public bool HasNewFriends => NewFriends.Any();

    public IEnumerable<UserData> Friends => AllRelationships.Where(static u => u.Relationship == UserRelationshipStatus.Friend);

    public bool HasBotAsFriend => false;
}

/// <summary>Keeps the friend connections tidy.</summary>
public class FriendDataUpdater
{
    private readonly SignalBus _signals;
    private readonly SocialService _social;

    public FriendDataUpdater(SignalBus signals, SocialService social)
    {
        _signals = signals;
        _social = social;
    }

    /// <summary>Nothing to refresh: invitation rewards are paid by the friends service.</summary>
    public void RefreshRewards() { }

    /// <summary>Removes earlier entries of a user id seen later, so the last entry of each user stays, in order.</summary>
    public void RemoveDuplicates(List<FriendConnection>? connections)
    {
        if (connections == null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = connections.Count - 1; i >= 0; i--)
        {
            if (!seen.Add(connections[i].UserId)) connections.RemoveAt(i);
        }
    }
}
