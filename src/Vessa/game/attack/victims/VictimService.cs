using Kiln.Diagnostics;
using Kiln.Json;
using Kiln.Signals;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Wallet;
using Wired;

namespace Vessa.Attack.Victims;

/// <summary>
/// Finds friends as targets, keeps the counters and the free-attack timer after an attack, sends a
/// finished attack through the notification hub and then to the game server, and answers the timer
/// questions of the attack buttons. Everything it changes lives in the profile.
/// </summary>
public class VictimService : IGameInitializable, IRequestCompletedHandler<AttackInfo>, IRequestErrorHandler<AttackInfo>
{
    public const string AttackSentLine = "Attack Sent";
    public const string AttackFailedFormat = "Couldn't send Attack errorCode: {0} errorMessage: {1}";

    private readonly PlayerDataService _playerDataService;
    private readonly SignalBus _signal;
    private readonly IServer _server;
    private readonly FriendsService _friendsService;
    private readonly PlayerCurrencyService _playerCurrencyService;
    private readonly GameConfigService _gameConfigService;
    private readonly IAttackHub _connectionService;
    private readonly AttackOutbox _outbox;
    private bool _sendingOutbox;

    public VictimService(PlayerDataService playerDataService, SignalBus signal, IServer server, FriendsService friendsService,
        PlayerCurrencyService playerCurrencyService, GameConfigService gameConfigService, IAttackHub connectionService, AttackOutbox? outbox = null)
    {
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _friendsService = friendsService ?? throw new ArgumentNullException(nameof(friendsService));
        _playerCurrencyService = playerCurrencyService ?? throw new ArgumentNullException(nameof(playerCurrencyService));
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        _connectionService = connectionService ?? throw new ArgumentNullException(nameof(connectionService));
        _outbox = outbox ?? new AttackOutbox();
        _connectionService.HubConnected += SendOutbox;
    }

    /// <summary>The attacks waiting for the hub's confirmation.</summary>
    public AttackOutbox Outbox => _outbox;

    public void GameInitialized(PlayerData profile)
    {
    }

    public void CheckIfLatestAttackIsSent()
    {
    }

    public bool GetVictim(string userId, out FriendVictim victim) => Find(userId, static (f, key) => f.User?.UserId == key, out victim, out _);

    public bool GetVictimByFbId(string fbId, out FriendVictim victim) => Find(fbId, static (f, key) => f.User?.FbId == key, out victim, out _);

    public bool GetVictimByChatId(string chatId, out FriendVictim victim) => Find(chatId, static (f, key) => f.User?.ChatId == key, out victim, out _);

    public bool GetVictimIndex(string userId, out int index) => Find(userId, static (f, key) => f.User?.UserId == key, out _, out index);

    /// <summary>The bookkeeping when the player claims an attack result: counters, the chat's unlock and the free-attack timer.</summary>
    public void SendVictimUpdate(string userId)
    {
        if (!_playerDataService.GetPlayerData(out var profile) || !GetVictim(userId, out var victim)) return;
        var state = victim.AttackState;
        victim.MyTotalHits++;
        if (profile.GameStats is not null) profile.GameStats.TotalAttacks++;
        if (_friendsService.TryAddNewMatch(victim)) victim.JustUnlockedChat = true;
        // A revenge, or any attack while attacks are unlimited, leaves the free attack where it was.
        if (state != AttackState.Revenge && !IsUnlimitedAttackActive()) victim.SetLastAttackTime(ServerTime.Now);
    }

    /// <summary>Makes the free attack on the friend available at once.</summary>
    public void ResetLastAttack(string userId)
    {
        if (GetVictim(userId, out var victim)) victim.LastAttackTime = 0;
    }

    /// <summary>Sends the attack to the friend; a user who is no (longer a) friend is reported sent.</summary>
    public void SendMessageData(string userId, MessageData message, double damage, Action<bool>? callback, bool ignoreFailure)
    {
        if (!GetVictim(userId, out var victim))
        {
            callback?.Invoke(true);
            return;
        }
        SendAttack(victim, message, damage, callback, ignoreFailure);
    }

    public void SendAttack(FriendVictim victim, MessageData message, double damage, Action<bool>? callback, bool ignoreFailure)
    {
        ArgumentNullException.ThrowIfNull(victim);
        message ??= new MessageData();
        victim.GetEnemyPreviousAttackId(out var previousAttackId);
        // The defence the attacker watched an advert for is in the chosen message; the friend's
        // device must learn of it, so it is not derived from the revenge state.
        var responseIsDifficult = message.AttackType == AttackType.AttackWithDefence;
        var request = new SendAttackRequest
        {
            ChatId = victim.User?.ChatId ?? string.Empty,
            TargetUserId = victim.User?.UserId ?? string.Empty,
            PreviousAttackId = previousAttackId,
            EmojiId = message.EmojiID,
            Damage = damage,
            Message = message.Message ?? string.Empty,
            ResponseIsDifficult = responseIsDifficult,
        };
        if (!_playerDataService.GetPlayerData(out var sender))
        {
            callback?.Invoke(false);
            return;
        }
        // Kept before it goes: a send that cannot finish (the hub down, the program closed) goes out later under the same key.
        var entry = new OutboxAttack
        {
            Key = Guid.NewGuid().ToString("N"),
            AttackerUserId = sender.UserData?.UserId ?? string.Empty,
            FriendUserId = request.TargetUserId,
            Request = request,
            Message = message,
            Damage = damage,
        };
        request.Key = entry.Key;
        _outbox.Add(entry);
        _connectionService.SendAttack(request, (success, response) =>
        {
            if (success && response is not null) Confirmed(victim, entry, response);
            // A failure the player saw is theirs to retry; one during a pause waits for the hub.
            else if (!ignoreFailure) _outbox.Remove(entry.Key);
            callback?.Invoke(success);
        }, ignoreFailure);
    }

    /// <summary>
    /// Sends the player's waiting attacks, one at a time, each under its own key so the hub applies it
    /// once. An attack on someone no longer a friend is dropped, and one the hub did not confirm after a
    /// few tries; a failed call stops the pass until the hub is back.
    /// </summary>
    public void SendOutbox()
    {
        if (_sendingOutbox || !_playerDataService.GetPlayerData(out var profile)) return;
        var self = profile.UserData?.UserId ?? string.Empty;
        var next = _outbox.Entries.FirstOrDefault(e => e.AttackerUserId == self);
        if (next == null) return;
        if (!GetVictim(next.FriendUserId, out var victim))
        {
            Log.Warning($"VictimService: the waiting attack on {next.FriendUserId} is dropped; no such friend.");
            _outbox.Remove(next.Key);
            SendOutbox();
            return;
        }
        _sendingOutbox = true;
        _connectionService.SendAttack(next.Request, (success, response) =>
        {
            _sendingOutbox = false;
            if (!_outbox.Contains(next.Key)) return;
            if (success && response is not null)
            {
                Confirmed(victim, next, response);
                SendOutbox();
            }
            else _outbox.CountFailedTry(next.Key);
        }, ignoreFailure: true);
    }

    private void Confirmed(FriendVictim victim, OutboxAttack entry, SendAttackResponse response)
    {
        if (!_outbox.Remove(entry.Key)) return;
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        var request = entry.Request;
        SendAttackInfoToServer(victim, entry.Message, entry.Damage, response.AttackId);
        _signal.Fire(new AttackReceivedRequestSignal(new AttackReceivedRequest
        {
            AttackId = response.AttackId,
            AttackerUserId = profile.UserData?.UserId ?? string.Empty,
            ChatId = request.ChatId,
            Damage = entry.Damage,
            EmojiId = request.EmojiId,
            Message = request.Message,
            PreviousAttackId = request.PreviousAttackId,
            ResponseIsDifficult = request.ResponseIsDifficult,
        }));
    }

    /// <summary>Tells the game server about an attack the hub accepted. Not retried; a failure is only logged.</summary>
    public void SendAttackInfoToServer(FriendVictim victim, MessageData message, double damage, long attackId)
    {
        ArgumentNullException.ThrowIfNull(victim);
        var info = new AttackInfo
        {
            UserId = victim.User?.UserId ?? string.Empty,
            FbId = victim.User?.FbId ?? string.Empty,
            AttackState = victim.AttackState,
            AttackId = attackId,
            Damage = damage,
            UnlockChat = victim.JustUnlockedChat,
            MessageData = message ?? new MessageData(),
        };
        victim.JustUnlockedChat = false;
        _server.Send(Api.Attack, new NativeJsonRequest<AttackInfo>(JsonUtility.ToJson(info), this, this), logTelemetry: true);
    }

    public void OnRequestCompleted(RequestAddress address, AttackInfo result) => Log.Info(AttackSentLine + " " + address.Url);

    public void OnRequestError(RequestAddress address, ServerRequest<AttackInfo> request, long errorCode, string errorMessage) =>
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, AttackFailedFormat, errorCode, errorMessage));

    public bool IsUnlimitedAttackActive() => NowSeconds() < _playerCurrencyService.GetCount(CurrencyType.UnlimitedAttack);

    public TimeSpan GetUnlimitedAttackTimeLeft()
    {
        var left = _playerCurrencyService.GetCount(CurrencyType.UnlimitedAttack) - NowSeconds();
        return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
    }

    /// <summary>
    /// The time until the next free attack after <paramref name="lastAttack"/>; false when it is
    /// available now (or attacks are unlimited). At exactly the period the answer is true with zero left.
    /// </summary>
    public bool GetNextAttackTimeSpan(DateTime lastAttack, out TimeSpan timeLeft)
    {
        timeLeft = TimeSpan.Zero;
        if (IsUnlimitedAttackActive() || lastAttack == DateTime.MinValue) return false;
        var elapsed = ServerTime.Now - ToUtc(lastAttack);
        _gameConfigService.GetNextAttackTimerInMinutes(out var minutes);
        if (elapsed.TotalMinutes > minutes) return false;
        timeLeft = TimeSpan.FromMinutes(minutes) - elapsed;
        return true;
    }

    /// <summary>The friend's free-attack time left, from its <see cref="FriendVictim.LastAttackTime"/>.</summary>
    public bool GetNextAttackTimeSpan(FriendVictim victim, out TimeSpan timeLeft) =>
        GetNextAttackTimeSpan(ProfileClock.FromUnixSeconds(victim?.LastAttackTime ?? 0), out timeLeft);

    public static AttackType GetAttackTypeFromState(AttackState state) => state == AttackState.Revenge ? AttackType.Revenge : AttackType.Attack;

    /// <summary>The newest stamp after <paramref name="oldestTimestamp"/> of a message to or from the user, walking from the end.</summary>
    public static bool TimestampOfOldestMessage(string userId, List<MessageInfo>? messages, out long timestamp, long oldestTimestamp)
    {
        timestamp = 0;
        if (messages is null) return false;
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            var message = messages[i];
            if (message is null || (message.user_id != userId && message.from_user_id != userId) || message.timestamp <= oldestTimestamp) continue;
            timestamp = message.timestamp;
            return true;
        }
        return false;
    }

    private bool Find(string key, Func<FriendVictim, string, bool> match, out FriendVictim victim, out int index)
    {
        victim = null!;
        index = 0;
        if (string.IsNullOrEmpty(key) || !_playerDataService.GetPlayerData(out var profile) || profile.GameCache?.Friends is not { Count: > 0 } friends)
            return false;
        for (var i = 0; i < friends.Count; i++)
        {
            if (friends[i] is null || !match(friends[i], key)) continue;
            victim = friends[i];
            index = i;
            return true;
        }
        return false;
    }

    private static long NowSeconds() => ProfileClock.ToUnixSeconds(ServerTime.Now);

    private static DateTime ToUtc(DateTime value) => value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
}
