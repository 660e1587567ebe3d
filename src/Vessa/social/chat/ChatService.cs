using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.strategy.localization;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Hubs;
using Vessa.Telemetry;
using Vessa.Wallet;

namespace Vessa.Social.Chat;

/// <summary>
/// The chat between the player and each friend: sends the player's messages and takes in the
/// friends' (see the messages part), takes attacks into the friend's chat, turns an answering attack
/// into a battle outcome and pays its stars once, keeps the unread counts and decides when a chat is
/// unlocked.
/// </summary>
public partial class ChatService : IInitializable, IDisposable, IFriendChatUnlock
{
    public const string FailedBattleOutcomeEvent = "FailedBattleOutcome";
    public const string RevengeResultEvent = "RevengeResult";
    public const string FailedPreviousAttackLine = "Failed Getting previousAttack";

    private readonly SignalBus _signal;
    private readonly FriendsService _friendsService;
    private readonly IFriendChatUnlock _unlock;
    private readonly PlayerDataService _playerDataService;
    private readonly VictimService _victimService;
    private readonly PlayerCurrencyService _playerCurrencyService;
    private readonly GameSettings.Settings _settings;
    private readonly IServer? _server;
    private readonly List<FriendVictim> _friendsBuffer = new();
    private IDisposable? _attackSubscription;
    private int _newMessageCount;

    public ChatService(SignalBus signal, FriendsService friendsService, PlayerDataService playerDataService, VictimService victimService,
        PlayerCurrencyService playerCurrencyService, GameSettings.Settings settings, IFriendChatUnlock unlock, IServer? server = null,
        ChatConnectionService? chatConnection = null, ConnectionService? connectionService = null)
    {
        _server = server;
        _chatConnection = chatConnection;
        _connectionService = connectionService;
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
        _friendsService = friendsService ?? throw new ArgumentNullException(nameof(friendsService));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _victimService = victimService ?? throw new ArgumentNullException(nameof(victimService));
        _playerCurrencyService = playerCurrencyService ?? throw new ArgumentNullException(nameof(playerCurrencyService));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _unlock = unlock ?? throw new ArgumentNullException(nameof(unlock));
    }

    public void Initialize()
    {
        _attackSubscription ??= _signal.Subscribe<AttackReceivedRequestSignal>(OnAttackReceived);
        StartMessages();
    }

    public void Dispose()
    {
        _attackSubscription?.Dispose();
        _attackSubscription = null;
        StopMessages();
    }

    /// <summary>
    /// A whole percent from a received damage fraction, rounded to the nearest: the wire's x/100 read
    /// back as x (truncating turns 0.57 into 56, which the attacker's device never showed). False for
    /// a damage that is no fraction of 0 to 1.
    /// </summary>
    public static bool TryGetDamagePercent(double fraction, out int percent)
    {
        percent = 0;
        if (double.IsNaN(fraction) || fraction < 0 || fraction > 1) return false;
        percent = Math.Clamp((int)Math.Round(fraction * 100, MidpointRounding.AwayFromZero), 0, 100);
        return true;
    }

    /// <summary>An attack from the hub, or the player's own the hub accepted: added to the friend's chat, then judged when it answers one.</summary>
    public void OnAttackReceived(AttackReceivedRequestSignal signal)
    {
        var attack = signal?.AttackData;
        if (attack is null || !_playerDataService.GetPlayerData(out var profile)) return;
        if (!_victimService.GetVictimByChatId(attack.ChatId, out var friend))
        {
            Log.Warning($"Attack {attack.AttackId} dropped: no friend has chat {attack.ChatId}");
            return;
        }
        var playerId = PlayerId(profile);
        var mine = SameUser(attack.AttackerUserId, playerId);
        if (!mine && !SameUser(attack.AttackerUserId, friend.User?.UserId))
        {
            Log.Warning($"Attack {attack.AttackId} dropped: its attacker is no member of chat {attack.ChatId}");
            return;
        }
        if (HoldsAttack(friend, attack.AttackId))
        {
            Log.Info($"Attack {attack.AttackId} is already in chat {attack.ChatId}");
            return;
        }
        if (!GetAttackChatData(attack, out var part))
        {
            Log.Warning($"Attack {attack.AttackId} dropped: damage {attack.Damage.ToString(CultureInfo.InvariantCulture)} is no fraction of 0 to 1");
            return;
        }
        MakeCleanChatData(part, out var record);
        friend.ChatMessages.Add(new ChatMessage(record, NowSeconds(), mine));
        _signal.Fire(AfterMessageReceivedRequestSignal.ManualAdd(record, attack.ChatId, attack.AttackerUserId, friend.User?.UserId ?? string.Empty,
            MessageProcessType.None));
        TryDrawBattleOutcome(attack);
    }

    /// <summary>The notification part of a received attack; false when its damage is no fraction of 0 to 1.</summary>
    public bool GetAttackChatData(AttackReceivedRequest attack, out ChatAttackNotificationData part)
    {
        ArgumentNullException.ThrowIfNull(attack);
        part = ChatAttackNotificationData.Default();
        if (!TryGetDamagePercent(attack.Damage, out var percent)) return false;
        var type = attack.ResponseIsDifficult ? AttackType.AttackWithDefence
            : attack.PreviousAttackId.HasValue ? AttackType.Revenge : AttackType.Attack;
        _playerDataService.GetPlayerData(out var profile);
        var playerId = PlayerId(profile);
        var mine = SameUser(attack.AttackerUserId, playerId);
        var hasFriend = _victimService.GetVictimByChatId(attack.ChatId, out var friend);
        part.NotificationType = type;
        part.EmojiId = attack.EmojiId;
        part.Title = attack.Message ?? string.Empty;
        part.Subtitle = hasFriend ? Summary(type, mine, friend.User?.Name, percent) : string.Empty;
        part.Attacker = attack.AttackerUserId ?? string.Empty;
        part.Victim = mine ? hasFriend ? friend.User?.UserId ?? string.Empty : string.Empty : playerId;
        part.Damage = percent;
        part.AttackId = attack.AttackId;
        part.PreviousAttackId = attack.PreviousAttackId ?? 0;
        return true;
    }

    /// <summary>The notification part of a chat log's attack; false when its damage is no fraction of 0 to 1.</summary>
    public bool GetAttackChatData(bool isMine, AttackHistoryEntry entry, out ChatAttackNotificationData part)
    {
        ArgumentNullException.ThrowIfNull(entry);
        part = ChatAttackNotificationData.Default();
        if (!TryGetDamagePercent(entry.Damage, out var percent)) return false;
        var type = entry.ResponseIsDifficult ? AttackType.AttackWithDefence
            : entry.PreviousAttackId != 0 ? AttackType.Revenge : AttackType.Attack;
        var hasFriend = _victimService.GetVictim(isMine ? entry.Target : entry.Attacker, out var friend);
        part.NotificationType = type;
        part.EmojiId = entry.EmojiId;
        part.Title = entry.Message ?? string.Empty;
        part.Subtitle = hasFriend ? Summary(type, isMine, friend.User?.Name, percent) : string.Empty;
        part.Attacker = entry.Attacker ?? string.Empty;
        part.Victim = entry.Target ?? string.Empty;
        part.Damage = percent;
        part.AttackId = entry.AttackId;
        part.PreviousAttackId = entry.PreviousAttackId;
        return true;
    }

    /// <summary>Judges an answering attack against the first attack it answers; a weaker answer is the first attacker's win.</summary>
    public void TryDrawBattleOutcome(AttackReceivedRequest attack)
    {
        if (attack?.PreviousAttackId is not { } previousId || !_playerDataService.GetPlayerData(out var profile)
            || !_victimService.GetVictimByChatId(attack.ChatId, out var friend))
            return;
        if (!FindAttack(friend, previousId, out var previous))
        {
            Log.Warning(FailedPreviousAttackLine);
            Telemetry(FailedBattleOutcomeEvent, "From", "OnAttackReceived");
            return;
        }
        if (!TryGetDamagePercent(attack.Damage, out var answer)) return;
        var outcome = new BattleOutcomeData
        {
            ReceiverUserId = previous.Attacker,
            AttackId = attack.AttackId,
            ReceiverResult = Judge(answer, previous.Damage),
        };
        MakeCleanChatData(outcome, out var record);
        var playerId = PlayerId(profile);
        var entry = new ChatMessage(record, NowSeconds(), SameUser(attack.AttackerUserId, playerId));
        friend.ChatMessages.Add(entry);
        TryRewardBattleOutcomes(friend, entry);
        _signal.Fire(AfterMessageReceivedRequestSignal.ManualAdd(record, attack.ChatId, attack.AttackerUserId, playerId, MessageProcessType.None));
    }

    /// <summary>The first attacker's result: a weaker answer wins, an equal one ties.</summary>
    public static BattleOutcomeType Judge(int answerPercent, int firstPercent) =>
        answerPercent < firstPercent ? BattleOutcomeType.Won : answerPercent == firstPercent ? BattleOutcomeType.Tie : BattleOutcomeType.Lost;

    /// <summary>
    /// Applies a battle outcome (the chat's last one when none is given) to the scores and stars,
    /// once per answering attack. The player's own answer only records its id: the stars of that
    /// side were paid on the post-attack screen.
    /// </summary>
    public void TryRewardBattleOutcomes(FriendVictim friend, ChatMessage? outcome)
    {
        ArgumentNullException.ThrowIfNull(friend);
        outcome ??= LastOutcome(friend);
        if (outcome is null) return;
        var id = outcome.ChatData.OutcomeData.AttackId;
        if (outcome.Mine)
        {
            friend.LastAttackIdRedeemed = id;
            return;
        }
        if (id == friend.LastAttackIdRedeemed) return;
        long stars;
        string result;
        switch (outcome.ChatData.OutcomeData.ReceiverResult)
        {
            case BattleOutcomeType.Tie:
                friend.MyScore++;
                friend.FriendScore++;
                stars = _settings.BattleWonReward;
                result = "Tie";
                break;
            case BattleOutcomeType.Lost:
                friend.FriendScore++;
                stars = -_settings.BattleLostReward;
                result = "Lost";
                break;
            case BattleOutcomeType.Won:
                friend.MyScore++;
                stars = _settings.BattleWonReward;
                result = "Won";
                break;
            default:
                stars = 0;
                result = "None";
                break;
        }
        _playerCurrencyService.TryDeposit(PlayerCurrency.Stars(stars), CurrencyOperationContext.Revenge());
        friend.LastAttackIdRedeemed = id;
        var data = JsonNode.NewObject();
        data.Set("Result", result);
        data.Set("User", friend.User?.UserId ?? string.Empty);
        data.Set("Offline", true);
        _signal.Fire(new LogTelemetrySignal(RevengeResultEvent, data));
    }

    public bool IsFriendChatUnlocked(FriendVictim friend) => _unlock.IsFriendChatUnlocked(friend);

    /// <summary>Sums the unread entries of the unlocked chats of the listed friends.</summary>
    public void UpdateNewMessageCount()
    {
        _friendsBuffer.Clear();
        _friendsService.GetAllFriends(_friendsBuffer, includeBlocked: false, skipRandom: false);
        var count = 0;
        foreach (var friend in _friendsBuffer)
            if (friend is not null && IsFriendChatUnlocked(friend)) count += friend.NewMessageCount;
        _friendsBuffer.Clear();
        _newMessageCount = count;
    }

    public int GetNewMessageCount() => _newMessageCount;

    /// <summary>The title and text of a battle outcome; <paramref name="myMessage"/>: the player made the answering attack.</summary>
    public void GetChatBattleOutcomeString(BattleOutcomeType receiverResult, string opponentName, bool myMessage, out string title, out string text) =>
        OutcomeTexts(ShownOutcome(receiverResult, myMessage), opponentName, _settings, out title, out text);

    /// <summary>
    /// The outcome as the reader sees it: the result is the first attacker's, and <paramref name="myMessage"/>
    /// means the reader made the answering attack, so the result turns round. None for an unknown result.
    /// </summary>
    public static BattleOutcomeType ShownOutcome(BattleOutcomeType receiverResult, bool myMessage) => (receiverResult, myMessage) switch
    {
        (BattleOutcomeType.Tie, _) => BattleOutcomeType.Tie,
        (BattleOutcomeType.Lost, true) or (BattleOutcomeType.Won, false) => BattleOutcomeType.Won,
        (BattleOutcomeType.Lost, false) or (BattleOutcomeType.Won, true) => BattleOutcomeType.Lost,
        _ => BattleOutcomeType.None,
    };

    /// <summary>The upper-case title and the text (the reader, the opponent and the stars) of an outcome as the reader sees it; empty for none.</summary>
    public static void OutcomeTexts(BattleOutcomeType shown, string? opponentName, GameSettings.Settings settings, out string title, out string text,
        Func<string, string>? localize = null)
    {
        localize ??= FormatSources.Localize;
        ArgumentNullException.ThrowIfNull(settings);
        var (titleKey, textKey, reward) = shown switch
        {
            BattleOutcomeType.Tie => ("TieGame", "BattleOutcomeTied", settings.BattleWonReward),
            BattleOutcomeType.Won => ("Victory", "BattleOutcomeWon", settings.BattleWonReward),
            BattleOutcomeType.Lost => ("TryAgain", "BattleOutcomeLost", settings.BattleLostReward),
            _ => (string.Empty, string.Empty, 0),
        };
        if (titleKey.Length == 0)
        {
            title = string.Empty;
            text = string.Empty;
            return;
        }
        title = localize(titleKey).ToUpperInvariant();
        text = Localization.SafeFormat(localize(textKey), textKey, localize("You"), opponentName ?? string.Empty, reward);
    }

    private static string Summary(AttackType type, bool mine, string? friendName, int percent)
    {
        var key = type == AttackType.Revenge ? "DidRevengeAndGot" : "DidAttackAndGot";
        var you = FormatSources.Localize("You");
        var friend = friendName ?? string.Empty;
        return Localization.SafeFormat(FormatSources.Localize(key), key, mine ? you : friend, mine ? friend : you, percent);
    }

    private static bool FindAttack(FriendVictim friend, long attackId, out ChatAttackNotificationData part)
    {
        foreach (var message in friend.ChatMessages)
        {
            var notification = message.ChatData.NotificationData;
            if (!notification.IsValid() || notification.AttackId != attackId) continue;
            part = notification;
            return true;
        }
        part = null!;
        return false;
    }

    private static bool HoldsAttack(FriendVictim friend, long attackId) => FindAttack(friend, attackId, out _);

    private static ChatMessage? LastOutcome(FriendVictim friend)
    {
        for (var i = friend.ChatMessages.Count - 1; i >= 0; i--)
            if (friend.ChatMessages[i].ChatData.ChatType == ChatType.BattleOutcome) return friend.ChatMessages[i];
        return null;
    }

    private void Telemetry(string key, string field, string value)
    {
        var data = JsonNode.NewObject();
        data.Set(field, value);
        _signal.Fire(new LogTelemetrySignal(key, data));
    }

    private static string PlayerId(PlayerData? profile) => profile?.UserData?.UserId ?? string.Empty;

    // User ids are kept upper-cased on our side; a peer may send them in either case.
    private static bool SameUser(string? a, string? b) => !string.IsNullOrEmpty(a) && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static long NowSeconds() => ProfileClock.ToUnixSeconds(ServerTime.Now);
}
