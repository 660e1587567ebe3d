/*
 * Merges the server's friends reply into the cached friends list and passes on the chat back-end's
 * online states and chat ids. The friends handler pays invite rewards, drops cached friends the
 * reply no longer lists, then updates or adds the rest group by group. It next calls
 * RequestAllFriendInfo, whose reply arrives in the FriendsResponse handlers and reaches the merge
 * through the stored callback. Last, it ends a waiting random-opponent request, which needs the
 * merged list.
 */
using Kiln.Diagnostics;
using Kiln.Json;
using Vessa.Data;
using Vessa.Net;
using Vessa.Wallet;

namespace Vessa.Social;

public partial class FriendsService
{
    public enum BonusType
    {
        None = 0,
        Invited = 1,
    }

    /// <summary>The friends reply: three groups, each in the server's order.</summary>
    [Serializable]
    public class GetFriendsResponse
    {
        public List<FriendResponseData> Friends = new();
        public List<FriendResponseData> FriendsOfFriends = new();
        public List<FriendResponseData> RandomFriends = new();
    }

    [Serializable]
    public class FriendResponseData
    {
        /// <summary>
        /// Kept here in the server's casing; AddNewFriendsToList stores it in upper case.
        /// </summary>
        public string UserId = string.Empty;
        public string FbId = string.Empty;
        public string Name = string.Empty;
        public int Stars;
        public long Exp;
        public BonusType Bonus;
        public int TargetedTimes;
        /// <summary>
        /// Read only when the entry becomes a new friend; for a known friend the online state comes
        /// from the chat back-end's reply.
        /// </summary>
        public bool Online;
        public List<string> FriendOf = new();
    }

    /// <summary>The chat back-end's friend states.</summary>
    [Serializable]
    public class FriendsResponse
    {
        /// <summary>
        /// Null when the reply carries no list, which the handler reports to the callback as a
        /// failure; an empty list counts as success.
        /// </summary>
        public List<FriendStatusInfo> Friends = null!;
    }

    [Serializable]
    public class FriendStatusInfo
    {
        public bool Online;
        public string UserId = string.Empty;
        public string ChatId = string.Empty;
    }

    [Serializable]
    public class GetBatchFriendsRequest
    {
        /// <summary>
        /// RequestSpecificFriendInfo sends this as the JSON body and answers a null or empty list
        /// itself, without a request.
        /// </summary>
        public List<string> UserIds = new();
    }

    public void OnRequestCompleted(RequestAddress address, GetFriendsResponse result)
    {
        if (!_playerData.GetPlayerData(out var profile)) return;
        // A group the reply sets to null counts as empty, so the counts and loops below need no
        // null checks.
        var friends = result.Friends ?? [];
        var ofFriends = result.FriendsOfFriends ?? [];
        var random = result.RandomFriends ?? [];
        var cache = profile.GameCache;

        foreach (var entry in friends)
        {
            if (entry == null || entry.Bonus != BonusType.Invited || string.IsNullOrWhiteSpace(entry.UserId)) continue;
            var id = entry.UserId.ToUpperInvariant();
            if (cache.InvitedFriendsRecieved.Contains(id, StringComparer.OrdinalIgnoreCase)) continue;
            // Recorded before the deposit, so an id listed twice in this reply, or again in a
            // later one, pays only once.
            cache.InvitedFriendsRecieved.Add(id);
            var bonus = _progress.GetCurrentInviteBonus();
            _currencies.TryDeposit(new PlayerCurrency(CurrencyType.Coins, bonus), CurrencyOperationContext.InviteFriendReward());
            var data = JsonNode.NewObject();
            data.Set("InvitedUser", id);
            data.Set("BulletReward", bonus);
            Telemetry(InviteRewardEvent, data);
        }

        var before = cache.Friends.Count;
        var own = profile.UserData;
        // Counts raw entries, with duplicates and the player's own included: groups of 3, 2 and 1
        // give 6.
        var fromServer = friends.Count + ofFriends.Count + random.Count;
        // An empty reply is more likely a server hiccup than a player who lost every friend.
        if (fromServer > 0)
        {
            // Ignores case because cached ids are normally upper case: a listed "ab1" keeps the
            // cached "AB1".
            var listed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var entry in friends.Concat(ofFriends).Concat(random))
                if (entry?.UserId != null) listed.Add(entry.UserId);
            // Runs backwards because RemoveAt shifts later items down: removing index 1 of three
            // moves the last to 1, a place the loop has already passed.
            for (var i = cache.Friends.Count - 1; i >= 0; i--)
            {
                var user = cache.Friends[i].User;
                if (user == null || string.IsNullOrWhiteSpace(user.UserId) || IsOwn(own, user.UserId, user.FbId) || !listed.Contains(user.UserId))
                    cache.Friends.RemoveAt(i);
            }
        }
        // The order of the groups decides the type: someone in two groups under the same ids is
        // added from the first, and the second entry only updates the data.
        AddNewFriendsToList(profile, friends, FriendType.Friend);
        AddNewFriendsToList(profile, ofFriends, FriendType.FriendOfFriend);
        AddNewFriendsToList(profile, random, FriendType.Random);

        RequestAllFriendInfo((success, statuses) =>
        {
            // The reply comes later, so the profile is fetched again instead of using the one
            // captured by the merge.
            if (!success || !_playerData.GetPlayerData(out var current)) return;
            foreach (var status in statuses)
            {
                if (status == null) continue;
                var friend = current.GameCache.Friends.FirstOrDefault(f => SameId(f.User.UserId, status.UserId));
                if (friend == null) continue;
                // Set before the online check below, so a new chat id is stored even when the
                // online state has not changed.
                friend.User.ChatId = status.ChatId ?? string.Empty;
                if (friend.IsOnline == status.Online) continue;
                friend.IsOnline = status.Online;
                // The screens may have drawn the list before this reply: they hear the change as the hub's news.
                if (status.Online) _signals.Fire(new Chat.ConnectedRequestSignal(new Chat.ConnectedRequest { UserId = friend.User.UserId }));
                else _signals.Fire(new Chat.DisconnectedRequestSignal(new Chat.DisconnectedRequest { UserId = friend.User.UserId }));
            }
        });

        var update = JsonNode.NewObject();
        update.Set("Before", before);
        update.Set("FromServer", fromServer);
        // With 10 friends before, 2 dropped and 3 added, Before is 10 and Now is 11.
        update.Set("Now", cache.Friends.Count);
        Telemetry(FriendUpdateEvent, update.ToString());

        // Runs after the merge so that an opponent added by this reply is found; one missing from
        // the list ends the request with null.
        if (RandomBuddies != null && RandomBuddies.GetRandomBuddy(out var buddy))
            EndRandomBuddyRequest(cache.Friends.Any(f => SameId(f.User?.UserId, buddy.UserId)) ? buddy : null);
    }

    public void OnRequestError(RequestAddress address, ServerRequest<GetFriendsResponse> request, long errorCode, string errorMessage)
    {
        Log.Error(string.Format("GetFriendsAddress failed errorCode:{0} errorMessage:{1}", errorCode, errorMessage));
        // A random opponent waiting for this list would otherwise leave its request open, and a
        // later refresh would start an attack nobody waits for any more.
        if (RandomBuddies != null && RandomBuddies.GetRandomBuddy(out _)) EndRandomBuddyRequest(null);
    }

    /// <summary>Ends the random-opponent request once: the stored opponent is forgotten before the signal goes out.</summary>
    private void EndRandomBuddyRequest(Vessa.Attack.AttackService.RandomBuddyResponse? victim)
    {
        // Resetting after the signal would wipe an opponent that a signal handler had just stored.
        // Both callers have checked that RandomBuddies is set.
        RandomBuddies!.ResetRandomBuddy();
        _signals.Fire(new Vessa.Attack.AttackRandomVictimReadySignal(victim));
    }

    public void OnRequestCompleted(RequestAddress address, FriendsResponse result)
    {
        // Stored by RequestAllFriendInfo or RequestSpecificFriendInfo just before sending; both
        // replies arrive here.
        var callback = _getFriendsStatusInfoCallback;
        if (callback == null)
        {
            Log.Error("_getFriendsStatusInfoCallback Callback is null");
            return;
        }
        if (result.Friends == null)
        {
            callback(false, []);
            return;
        }
        callback(true, result.Friends);
        var data = JsonNode.NewObject();
        data.Set("FriendsInfoCount", result.Friends.Count);
        Telemetry(FriendsInfoResultEvent, data);
    }

    public void OnRequestError(RequestAddress address, ServerRequest<FriendsResponse> request, long errorCode, string errorMessage)
    {
        // The callback still hears of a failure, with false and an empty list instead of null.
        if (_getFriendsStatusInfoCallback is { } callback) callback(false, []);
        else Log.Error("_getFriendsStatusInfoCallback Callback is null");
        var data = JsonNode.NewObject();
        // Both status requests share this handler, so the address tells which one failed.
        data.Set("EndPoint", address.Equals(Api.GetAllFriendsInfo) ? "GetAllFriendInfo" : address.Equals(Api.GetSpecificFriendsInfo) ? "GetSpecificFriendsInfo" : string.Empty);
        data.Set("ErrorCode", errorCode);
        data.Set("ErrorMessage", errorMessage);
        Telemetry(RequestErrorEvent, data);
        Log.Error(string.Format("RequestAllFriendInfo Error! Error Code: {0} Error Message: {1}", errorCode, errorMessage));
    }

    private void AddNewFriendsToList(PlayerData profile, List<FriendResponseData> group, FriendType type)
    {
        foreach (var entry in group)
        {
            if (entry == null || string.IsNullOrWhiteSpace(entry.UserId) || IsOwn(profile.UserData, entry.UserId, entry.FbId)) continue;
            var fbId = entry.FbId ?? string.Empty;
            // The lookup includes blocked friends, so they are refreshed in place instead of added
            // again. An update leaves FriendType, IsOnline and ChatId as they were.
            if (TryUpdateFriendData(entry.UserId, fbId, entry)) continue;
            // ChatId stays empty until the status reply fills it, and an Exp of 0 is stored as an
            // Xp of 1.
            profile.GameCache.Friends.Add(new FriendVictim
            {
                User = new SimpleUserData { UserId = entry.UserId.ToUpperInvariant(), FbId = fbId, Name = entry.Name ?? string.Empty, ChatId = string.Empty },
                FriendType = type,
                Level = _progress.GetArenaLevel(entry.Stars),
                XpLevel = _progress.GetLevelForExperience(entry.Exp),
                FriendTotalHits = entry.TargetedTimes,
                Stars = entry.Stars,
                Xp = Math.Max(1, entry.Exp),
                IsOnline = entry.Online,
                FriendOfFriends = entry.FriendOf?.ToArray() ?? [],
            });
        }
    }

    /// <summary>The player's own entry; an empty id matches nothing, or every id-less entry would count as the player.</summary>
    private static bool IsOwn(MeUserData? own, string? userId, string? fbId)
    {
        if (own == null) return false;
        // Either id is enough: Facebook ids must match exactly, user ids may differ in case.
        return (!string.IsNullOrEmpty(own.FbId) && !string.IsNullOrEmpty(fbId) && own.FbId == fbId)
            || (!string.IsNullOrEmpty(own.UserId) && SameId(own.UserId, userId));
    }
}
