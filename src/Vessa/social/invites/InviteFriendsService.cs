using Vessa.Data;
using Vessa.Net;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Social;

/// <summary>
/// The invitation bonus queries and the rule that offers the invite popup on the home screen.
/// The second-friend bonus has no server side yet, so its settings carry no rewards.
/// </summary>
public class InviteFriendsService : Kiln.Injection.IInitializable
{
    /// <summary>How long after one offer of the invite popup the next may come.</summary>
    public static readonly TimeSpan OfferInterval = TimeSpan.FromHours(6);

    /// <summary>Players with fewer attacks are not asked to invite yet.</summary>
    public const int AttacksBeforeOffer = 2;

    private readonly Action<UiPrefabType> _open;
    private readonly PlayerDataService _playerData;
    private readonly PopupHistoryService _history;
    private readonly SocialService _social;

    /// <param name="open">Opens a window without parameters (the UI orchestrator's).</param>
    public InviteFriendsService(Action<UiPrefabType> open, PlayerDataService playerData, PopupHistoryService history, SocialService social)
    {
        _open = open;
        _playerData = playerData;
        _history = history;
        _social = social;
    }

    public void Initialize() { }

    /// <summary>Friends (not the computer friend) the player brought in, counted up to the two bonus steps.</summary>
    public int GetSuperInviteFriendCount() =>
        Math.Min(2, _social.AllRelationships.Count(static u => u.InviteType != UserInviteType.Bot && u.Relationship == UserRelationshipStatus.Friend));

    public bool ShowBonus() => GetSuperInviteFriendCount() < 2;

    public SuperInviteRewardData GetSettings(int friends) => new();

    public long GetSuperInviteEnergyAmount()
    {
        foreach (var reward in GetSettings(GetSuperInviteFriendCount()).Rewards ?? [])
        {
            if (reward.Type == CurrencyType.Bullets) return reward.Count;
        }
        return 0;
    }

    public TimeSpan TimeLeft() => TimeSpan.Zero;

    /// <summary>
    /// Offers the invite popup at most once per game start (or long absence, when the history shows
    /// the entry again), only to a player with enough attacks and a while after the last offer.
    /// </summary>
    public bool CheckIfInviteFriends()
    {
        if (!_playerData.GetPlayerData(out var profile)) return false;
        if (!_history.GetOrCreate(PopupHistoryTarget.InviteFriends(), out var entry)) return false;
        if (entry.Information.ShowInfo is not (PopupShowInfo.Show or PopupShowInfo.ShowAsRegular or PopupShowInfo.ShowAsNotification)) return false;
        var now = ServerTime.Now;
        var lastSeen = DateTimeOffset.FromUnixTimeSeconds(entry.Information.LastSeen).UtcDateTime;
        if (profile.GameCache.NumberOfAttacks >= AttacksBeforeOffer && lastSeen + OfferInterval < now)
        {
            entry.Information.LastSeen = new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)).ToUnixTimeSeconds();
            _open(UiPrefabType.InviteFriends);
            entry.Information.ShowInfo = PopupShowInfo.Hide;
            return true;
        }
        entry.Information.ShowInfo = PopupShowInfo.Hide;
        return false;
    }
}
