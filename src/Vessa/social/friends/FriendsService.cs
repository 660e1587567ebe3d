using Kiln.Diagnostics;
using Kiln.Json;
using Kiln.Signals;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Wallet;

namespace Vessa.Social;

/// <summary>
/// The player's friends list, kept in the profile: merged from the server's friends reply (friends,
/// friends of friends, random opponents), with invitation rewards, online states and chat ids from
/// the chat back-end, blocking, matches and the order by newest chat message.
/// </summary>
public partial class FriendsService : IRequestCompletedHandler<FriendsService.GetFriendsResponse>, IRequestErrorHandler<FriendsService.GetFriendsResponse>,
    IRequestCompletedHandler<FriendsService.FriendsResponse>, IRequestErrorHandler<FriendsService.FriendsResponse>
{
    public const string FriendUpdateEvent = "friend-update";
    public const string InviteRewardEvent = "invite-reward-redeemed";
    public const string FriendsInfoResultEvent = "GetChatFriendsInfoResult";
    public const string RequestErrorEvent = "ServerRequestError";

    private readonly IServer _server;
    private readonly SignalBus _signals;
    private readonly PlayerDataService _playerData;
    private readonly IFriendProgress _progress;
    private readonly PlayerCurrencyService _currencies;
    private readonly IFriendChatUnlock _chat;
    private Action<bool, List<FriendStatusInfo>>? _getFriendsStatusInfoCallback;

    public FriendsService(IServer server, SignalBus signals, PlayerDataService playerData, IFriendProgress progress,
        PlayerCurrencyService currencies, IFriendChatUnlock chat)
    {
        _server = server;
        _signals = signals;
        _playerData = playerData;
        _progress = progress;
        _currencies = currencies;
        _chat = chat;
    }

    /// <summary>The attack service's random opponent waiting for this list; set by that service.</summary>
    public Vessa.Attack.IRandomBuddyHolder? RandomBuddies { get; set; }

    /// <summary>The next <see cref="TrySortAndFireSignal"/> sorts; set false to keep the current order once.</summary>
    public bool SortFriends { get; set; } = true;

    public void GetAllFriends(List<FriendVictim>? buffer, bool includeBlocked = false, bool skipRandom = false)
    {
        if (buffer == null || !_playerData.GetPlayerData(out var profile)) return;
        foreach (var friend in profile.GameCache.Friends)
        {
            if (!includeBlocked && IsBlocked(profile, friend.User.UserId)) continue;
            if (skipRandom && friend.FriendType == FriendType.Random) continue;
            buffer.Add(friend);
        }
    }

    public bool GetFriendData(string userId, out FriendVictim friend, bool includeBlocked = false) =>
        Find(f => SameId(f.User.UserId, userId), includeBlocked, out friend);

    public bool GetFriendData(string userId, string fbId, out FriendVictim friend, bool includeBlocked = false) =>
        Find(f => SameId(f.User.UserId, userId) && f.User.FbId == fbId, includeBlocked, out friend);

    public bool GetFriendDataFB(string fbId, out FriendVictim friend, bool includeBlocked = false) =>
        Find(f => f.User.FbId == fbId, includeBlocked, out friend);

    /// <summary>True also when no profile is loaded: nobody may be reached then.</summary>
    public bool IsFriendBlocked(string userId) => !_playerData.GetPlayerData(out var profile) || IsBlocked(profile, userId);

    public void BlockFriend(string userId)
    {
        if (!_playerData.GetPlayerData(out var profile) || IsBlocked(profile, userId)) return;
        profile.GameCache.BlockedFriends.Add(userId);
        _signals.Fire(new FriendBlockedSignal());
    }

    public int GetFriendsCount()
    {
        var buffer = new List<FriendVictim>();
        GetAllFriends(buffer);
        return buffer.Count;
    }

    public void SetOnlineStatus(bool online, string fbId)
    {
        if (GetFriendDataFB(fbId, out var friend, includeBlocked: true)) friend.IsOnline = online;
    }

    /// <summary>The hubs name players by user id: presence from them goes through this form.</summary>
    public void SetOnlineStatusByUserId(bool online, string userId)
    {
        if (GetFriendData(userId, out var friend, includeBlocked: true)) friend.IsOnline = online;
    }

    /// <summary>Makes the friend a new match when its chat has opened and it is not one yet.</summary>
    public bool TryAddNewMatch(FriendVictim friend)
    {
        if (!_playerData.GetPlayerData(out var profile) || !_chat.IsFriendChatUnlocked(friend)) return false;
        var cache = profile.GameCache;
        var id = friend.User.UserId;
        if (cache.Matches.Contains(id) || cache.NewMatches.Contains(id)) return false;
        cache.NewMatches.Add(id);
        return true;
    }

    /// <summary>
    /// Moves the first new match that names a friend (blocked ones too) to the known matches. Ids that
    /// name no friend any more are dropped on the way, so a stale one cannot hold back later matches.
    /// </summary>
    public bool TryTakeNewMatch(out FriendVictim friend)
    {
        friend = null!;
        if (!_playerData.GetPlayerData(out var profile)) return false;
        var cache = profile.GameCache;
        while (cache.NewMatches.Count > 0)
        {
            var id = cache.NewMatches[0];
            cache.NewMatches.RemoveAt(0);
            if (!GetFriendData(id, out friend, includeBlocked: true)) continue;
            if (!cache.Matches.Contains(id)) cache.Matches.Add(id);
            return true;
        }
        return false;
    }

    public bool TryUpdateFriendData(string userId, string fbId, FriendResponseData data)
    {
        if (!GetFriendData(userId, fbId, out var friend, includeBlocked: true)) return false;
        friend.XpLevel = _progress.GetLevelForExperience(data.Exp);
        friend.Level = _progress.GetArenaLevel(data.Stars);
        friend.Xp = data.Exp;
        friend.Stars = data.Stars;
        friend.FriendTotalHits = data.TargetedTimes;
        friend.User.Name = data.Name ?? string.Empty;
        friend.FriendOfFriends = data.FriendOf?.ToArray() ?? [];
        TryAddNewMatch(friend);
        return true;
    }

    public void UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe() =>
        _server.Send(Api.GetFriendsAddressV2, new NativeJsonRequest<GetFriendsResponse>(null, this, this), logTelemetry: true);

    public void RequestAllFriendInfo(Action<bool, List<FriendStatusInfo>> callback)
    {
        _getFriendsStatusInfoCallback = callback;
        _server.Send(Api.GetAllFriendsInfo, new NativeJsonRequest<FriendsResponse>(null, this, this), logTelemetry: true);
    }

    public void RequestSpecificFriendInfo(List<string>? userIds, Action<bool, List<FriendStatusInfo>> callback)
    {
        if (userIds == null || userIds.Count == 0)
        {
            callback(false, []);
            return;
        }
        _getFriendsStatusInfoCallback = callback;
        var body = JsonUtility.ToJson(new GetBatchFriendsRequest { UserIds = userIds });
        _server.Send(Api.GetSpecificFriendsInfo, new NativeJsonRequest<FriendsResponse>(body, this, this), logTelemetry: true);
    }

    public void TrySortAndFireSignal()
    {
        if (!_playerData.GetPlayerData(out var profile)) return;
        if (SortFriends) profile.GameCache.Friends = SortFriendByFreshestMessage(profile.GameCache.Friends);
        SortFriends = true;
        _signals.Fire(new FriendListUpdatedSignal());
    }

    /// <summary>Newest chat message first, friends without messages last; equal times keep their order.</summary>
    public static List<FriendVictim> SortFriendByFreshestMessage(List<FriendVictim> friends) =>
        [.. friends.OrderByDescending(f => f.ChatMessages is { Count: > 0 } messages ? messages[^1].Timestamp : 0)];

    public static void SortFriendsByFreshestAttacks(ref List<FriendVictim> friends) => friends = SortFriendByFreshestMessage(friends);

    public static FriendVictim GetBot(string userId, string fbId, string name, int level, int stars, long experience, int attacks) => new()
    {
        User = new SimpleUserData { UserId = userId, FbId = fbId, Name = name, ChatId = string.Empty },
        Level = level,
        Stars = stars,
        Xp = experience,
        FriendOfFriends = [],
    };

    private bool Find(Func<FriendVictim, bool> match, bool includeBlocked, out FriendVictim friend)
    {
        friend = null!;
        if (!_playerData.GetPlayerData(out var profile)) return false;
        foreach (var candidate in profile.GameCache.Friends)
        {
            if (!match(candidate) || (!includeBlocked && IsBlocked(profile, candidate.User.UserId))) continue;
            friend = candidate;
            return true;
        }
        return false;
    }

    private static bool IsBlocked(PlayerData profile, string? userId) => userId != null && profile.GameCache.BlockedFriends.Contains(userId);

    /// <summary>User ids are kept in upper case, but an older save may hold them otherwise.</summary>
    private static bool SameId(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private void Telemetry(string key, JsonNode? data) => _signals.Fire(new LogTelemetrySignal(key, data));
}
