using Kiln.Injection;
using Vessa.Data;
using Vessa.Social;
using Vessa.Wallet;

namespace Vessa.Attack;

public partial class AttackCongratsController
{
    /// <summary>Rows of the friends' standing: the player with a neighbour on each side (two below at the top, two above at the bottom).</summary>
    public const int LeaderboardRows = 3;

#pragma warning disable CS0649 // set by the container when bound
    [Inject(Optional = true)] private FriendsService? _friends;
#pragma warning restore CS0649

    private readonly List<FriendVictim> _friendBuffer = [];

    /// <summary>
    /// The player's place among the friends by stars, after this attack's payout: ranked as the
    /// friends leaderboard ranks them (the player after friends with as many stars). Without a
    /// friend there is nothing to compare, and the panel stays hidden.
    /// </summary>
    private void SetLeaderboard()
    {
        _state.LeaderboardData = null;
        if (_friends == null || !_players.GetPlayerData(out var profile)) return;
        _friendBuffer.Clear();
        _friends.GetAllFriends(_friendBuffer);
        var rows = new List<SmallLeaderboardEntry.ViewData>(_friendBuffer.Count + 1);
        foreach (var friend in _friendBuffer)
        {
            if (friend.User == null) continue;
            rows.Add(new SmallLeaderboardEntry.ViewData { User = friend.GetUser(), TicketCount = friend.Stars });
        }
        _friendBuffer.Clear();
        if (rows.Count == 0) return;
        var stars = (int)Math.Clamp(_currency.GetCount(CurrencyType.Stars), 0, int.MaxValue);
        rows.Add(new SmallLeaderboardEntry.ViewData { User = (UserData?)profile.UserData ?? UserData.Empty, TicketCount = stars, Me = true });
        // OrderBy is stable: the player, added last, stays after friends with as many stars.
        var ranked = rows.OrderByDescending(static r => r.TicketCount).ToList();
        var mine = 0;
        for (var i = 0; i < ranked.Count; i++)
        {
            ranked[i].Position = i + 1;
            if (ranked[i].Me) mine = i;
        }
        var first = Math.Clamp(mine - 1, 0, Math.Max(0, ranked.Count - LeaderboardRows));
        _state.LeaderboardData = ranked.GetRange(first, Math.Min(LeaderboardRows, ranked.Count - first));
    }
}
