/*
 * Runs the notification hub's connections and calls, and pushes stored attacks to their targets. A
 * call first resolves the caller from the connection's claims, then checks its arguments, then
 * changes the store, and only then notifies clients. SendAttack never pushes directly: it stores
 * the attack and lets NotificationDelivery flush the target's pending ones, which a new connection
 * also triggers. Both routes meet at the target's gate in HubPresence. SignalR creates a hub
 * object per call, so lasting state belongs in the store or HubPresence, not in hub fields.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;

namespace Vessa.DevServer;

/// <summary>
/// The notification hub: presence to friends, chat opening and attacks between players. The caller is
/// the account its token proved before the transport (see <see cref="NotificationEndpoints"/>); every
/// argument is checked against that account, and a refusal is an answer with success false.
/// </summary>
public sealed class NotificationHub(DevStore store, SocialFixture fixture, HubPresence presence, NotificationDelivery delivery, ChatHubSettings chatHubs) : Hub
{
    public const string Path = "/hubs/notification";
    /// <summary>
    /// These limits count UTF-16 characters and are inclusive: an id of 64 passes, one of 65 is
    /// refused.
    /// </summary>
    public const int MaxIdLength = 64;
    public const int MaxMessageLength = 1000;
    public const int MaxKeyLength = 64;

    public override async Task OnConnectedAsync()
    {
        var self = Caller();
        // Registration must come before the flush, which stops at once for a target that is not
        // online. Friends hear of the first connection only; a second device adds itself silently
        // but still triggers a flush.
        if (presence.Add(self.UserId!, Context))
            await Notify(self, "Connected");
        // Attacks made while the player was away arrive now, once.
        await delivery.FlushAsync(self.UserId!);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var self = Caller();
        // With two connections open, closing one returns false and tells nobody; closing the other
        // sends "Disconnected".
        if (presence.Remove(self.UserId!, Context.ConnectionId)) await Notify(self, "Disconnected");
    }

    public async Task<HubReply<HubOpenChatRequest>> OpenChat(HubOpenChatRequest? request)
    {
        var self = Caller();
        if (request?.MemberUserIds is not { Count: 2 } members || members.Any(m => string.IsNullOrEmpty(m) || m.Length > MaxIdLength)
            || string.IsNullOrEmpty(request.ChatId) || request.ChatId.Length > MaxIdLength)
            return HubReply<HubOpenChatRequest>.Refused(HubCodes.BadArgument, "ChatId and two MemberUserIds are required");
        // Position matters: the caller must be member 0 and the friend member 1. The chat id is
        // recomputed from both stored ids and compared exactly, so a client cannot pick its own id
        // for a pair.
        if (!IsSelf(self, members[0]!) || !TryFriend(self, members[1]!, out var friend) || request.ChatId != SocialEndpoints.ChatId(self.UserId!, friend))
            return HubReply<HubOpenChatRequest>.Refused(HubCodes.NotAMember, "The caller is no member of this chat");
        if (!store.AddOpenChat(self.UserId!, request.ChatId) || !store.AddOpenChat(friend, request.ChatId))
            return HubReply<HubOpenChatRequest>.Refused(HubCodes.Full, "Too many open chats");
        var opened = new HubChatOpened { ChatId = request.ChatId, ChatServerUrl = ChatHub.UrlFor(Context.GetHttpContext()?.Request, request.ChatId, chatHubs.Addresses) };
        // Reaches all connections of both users, so the caller receives this event as well as the
        // reply below.
        await Clients.Users([self.UserId!, friend]).SendAsync("ChatOpened", opened);
        return HubReply<HubOpenChatRequest>.Ok(new HubOpenChatRequest { ChatId = request.ChatId, MemberUserIds = [self.UserId, friend] });
    }

    public HubReply<HubGetOpenChatsResponse> GetOpenChats(HubGetOpenChatsRequest? request) =>
        HubReply<HubGetOpenChatsResponse>.Ok(new HubGetOpenChatsResponse { OpenChats = store.OpenChatsOf(Caller().UserId!) });

    /// <summary>
    /// Success means the attack is stored, not that it has arrived: an offline target or a failed
    /// send caught by the flush still yields an id and time.
    /// </summary>
    public async Task<HubReply<HubSendAttackResponse>> SendAttack(HubSendAttackRequest? request)
    {
        var self = Caller();
        if (request == null || string.IsNullOrEmpty(request.TargetUserId) || request.TargetUserId.Length > MaxIdLength
            || string.IsNullOrEmpty(request.ChatId) || request.ChatId.Length > MaxIdLength)
            return HubReply<HubSendAttackResponse>.Refused(HubCodes.BadArgument, "ChatId and TargetUserId are required");
        if ((request.Message?.Length ?? 0) > MaxMessageLength || (request.Key?.Length ?? 0) > MaxKeyLength)
            return HubReply<HubSendAttackResponse>.Refused(HubCodes.BadArgument, "The message or key is too long");
        // The finite test is needed because NaN is neither below 0 nor above 1 and would pass the
        // range test alone. 0 and 1 are accepted, 1.5 is refused.
        if (!double.IsFinite(request.Damage) || request.Damage is < 0 or > 1)
            return HubReply<HubSendAttackResponse>.Refused(HubCodes.BadArgument, "Damage must be a fraction of 0 to 1");
        if (!TryFriend(self, request.TargetUserId, out var target) || request.ChatId != SocialEndpoints.ChatId(self.UserId!, target))
            return HubReply<HubSendAttackResponse>.Refused(HubCodes.NotAMember, "The target is none of the caller's friends");
        // An answer answers an attack of this pair's own history.
        if (request.PreviousAttackId is { } previous && !store.TryGetHubAttack(request.ChatId, previous, out _))
            return HubReply<HubSendAttackResponse>.Refused(HubCodes.UnknownAttack, "The previous attack is not in this chat");
        // An empty key is treated like a missing one, so unkeyed sends do not share "" as their
        // key.
        var key = string.IsNullOrEmpty(request.Key) ? null : request.Key;
        var attack = store.AddHubAttack(request.ChatId, self.UserId!, target, request.PreviousAttackId, request.EmojiId, request.Message ?? "",
            request.Damage, request.ResponseIsDifficult, key, out var known);
        if (attack == null) return HubReply<HubSendAttackResponse>.Refused(HubCodes.Full, "Too many attacks kept");
        // A resend with a known key returns the first attack's id and starts no second delivery.
        if (!known) await delivery.FlushAsync(target);
        return HubReply<HubSendAttackResponse>.Ok(new HubSendAttackResponse { AttackId = attack.AttackId, Time = attack.At });
    }

    /// <summary>
    /// The middleware before the hub sets both claims and turns away accounts without a user id,
    /// which is what the methods' "UserId!" relies on.
    /// </summary>
    private (string AccountId, string? UserId) Caller() =>
        (Context.User?.FindFirstValue(NotificationEndpoints.AccountClaim) ?? "", Context.User?.FindFirstValue(ClaimTypes.NameIdentifier));

    private static bool IsSelf((string AccountId, string? UserId) self, string userId) =>
        string.Equals(self.UserId, userId, StringComparison.OrdinalIgnoreCase);

    /// <summary>The listed player with that id, in the id's stored form.</summary>
    private bool TryFriend((string AccountId, string? UserId) self, string userId, out string friend)
    {
        // The result is null when nothing matches, hence the "!"; use friend only after a true
        // return. The caller's own id is refused even if listed.
        friend = SocialEndpoints.ListedUserIds(store, fixture, Account(self)).FirstOrDefault(u => string.Equals(u, userId, StringComparison.OrdinalIgnoreCase))!;
        return friend != null && !IsSelf(self, friend);
    }

    private async Task Notify((string AccountId, string? UserId) self, string method)
    {
        // Only friends online at this moment are told; nothing is queued for the others.
        var friends = SocialEndpoints.ListedUserIds(store, fixture, Account(self)).Where(presence.IsOnline).ToList();
        if (friends.Count > 0) await Clients.Users(friends).SendAsync(method, new HubUserRecord { UserId = self.UserId! });
    }

    private static DevAccount Account((string AccountId, string? UserId) self) => new() { AccountId = self.AccountId, UserId = self.UserId };
}

/// <summary>Sends a target its undelivered attacks while it is online; one delivery per target at a time.</summary>
public sealed class NotificationDelivery(DevStore store, HubPresence presence, IHubContext<NotificationHub> hub, ILogger<NotificationDelivery> log)
{
    public async Task FlushAsync(string target)
    {
        var gate = presence.DeliveryGate(target);
        // Waits outside the try, so a failed wait does not release a gate it never took. The
        // pending list is read after the wait, so a second flush no longer sees attacks the first
        // one marked.
        await gate.WaitAsync();
        try
        {
            foreach (var attack in store.PendingHubAttacks(target))
            {
                // Checked again before each attack, since the target may leave midway. A send to a
                // user without connections raises no error, and the attack would then be marked
                // delivered unseen.
                if (!presence.IsOnline(target)) return;
                try
                {
                    await hub.Clients.User(target).SendAsync("AttackReceived", HubAttackReceived.From(attack));
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
                {
                    // Kept undelivered: the next connection of the target gets it.
                    log.LogWarning("Attack {Id} could not reach {Target}: {Problem}", attack.AttackId, target, e.Message);
                    // Stops instead of skipping ahead, so later attacks do not overtake this one.
                    // If the second of three fails, the first stays marked and the other two wait
                    // for the next flush.
                    return;
                }
                // Marked only after the send completes; marking earlier would lose the attack when
                // the send fails.
                store.MarkHubAttackDelivered(attack.AttackId);
            }
        }
        finally
        {
            gate.Release();
        }
    }
}
