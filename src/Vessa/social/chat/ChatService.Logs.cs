using System.Globalization;
using System.Runtime.CompilerServices;
using Kiln.Diagnostics;
using Kiln.Json;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;

namespace Vessa.Social.Chat;

/// <summary>
/// The chats rebuilt from the chat logs (at log-in and on return) and written to and read back from the
/// local chat history between runs.
/// </summary>
public partial class ChatService : IRequestCompletedHandler<ChatLogsResponse>, IRequestErrorHandler<ChatLogsResponse>
{
    public const string GetChatLogResultEvent = "GetChatLogResult";
    public const string ServerRequestErrorEvent = "ServerRequestError";
    public const string ChatLogEndPoint = "ChatLog";

    /// <summary>A restored unsent message counts as already in the chat when the player's same text stands there this long before it or later.</summary>
    public const long UnsentMatchSlackSeconds = 60;

    private Action<bool, List<ChatInfo>>? _chatHistoryCallback;

    // Every local save writes every message again; its body text changes only with its id, text or version.
    private readonly ConditionalWeakTable<ChatMessageData, SavedBody> _savedBodies = new();

    private sealed record SavedBody(long MessageId, string Message, int Version, string Json);

    /// <summary>Requests the chat logs of every listed friend's chat.</summary>
    public void GetAllChatHistroy(Action<bool, List<ChatInfo>> callback)
    {
        _friendsBuffer.Clear();
        _friendsService.GetAllFriends(_friendsBuffer, includeBlocked: false, skipRandom: false);
        var ids = new List<string>();
        foreach (var friend in _friendsBuffer)
            if (friend?.User is { } user && !string.IsNullOrEmpty(user.ChatId)) ids.Add(user.ChatId);
        _friendsBuffer.Clear();
        GetChatHistoryFromChatIds(ids, callback);
    }

    /// <summary>Requests the chat logs of the given chats; a later request replaces the waiting callback.</summary>
    public void GetChatHistoryFromChatIds(List<string> chatIds, Action<bool, List<ChatInfo>> callback)
    {
        _chatHistoryCallback = callback;
        if (_server is null)
        {
            OnRequestError(Api.ChatLog, null!, -1, "No server to ask");
            return;
        }
        var body = JsonUtility.ToJson(new GetChatLogsRequest { ChatIds = chatIds ?? new List<string>() });
        _server.Send(Api.ChatLog, new NativeJsonRequest<ChatLogsResponse>(body, this, this), logTelemetry: true);
    }

    public void OnRequestCompleted(RequestAddress address, ChatLogsResponse result)
    {
        if (_chatHistoryCallback is null)
        {
            Log.Warning("GetChatHistoryFromChatIds Callback is null");
            return;
        }
        if (result?.Chats is { } chats)
        {
            _chatHistoryCallback(true, chats);
            var data = JsonNode.NewObject();
            data.Set("ChatLogCount", chats.Count);
            _signal.Fire(new LogTelemetrySignal(GetChatLogResultEvent, data));
            return;
        }
        _chatHistoryCallback(true, new List<ChatInfo>());
    }

    public void OnRequestError(RequestAddress address, ServerRequest<ChatLogsResponse> request, long errorCode, string errorMessage)
    {
        if (_chatHistoryCallback is null) Log.Warning("_getFriendsStatusInfoCallback Callback is null");
        else _chatHistoryCallback(false, new List<ChatInfo>());
        var data = JsonNode.NewObject();
        data.Set("EndPoint", ChatLogEndPoint);
        data.Set("ErrorCode", errorCode);
        data.Set("ErrorMessage", errorMessage ?? string.Empty);
        _signal.Fire(new LogTelemetrySignal(ServerRequestErrorEvent, data));
        Log.Error(string.Format(CultureInfo.InvariantCulture, "GetChatHistoryFromChatIds Error! Error Code: {0} Error Message: {1}", errorCode, errorMessage));
    }

    /// <summary>
    /// Rebuilds every friend's chat that the list holds a log of: its messages, attacks and the outcomes of
    /// answering attacks, with the player's pending messages kept; the unread counts start again from 0.
    /// </summary>
    public void UpdateChatInfo(List<ChatInfo>? chatInfos)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        ChatsRebuilt = true;
        var playerId = PlayerId(profile);
        foreach (var info in chatInfos ?? new List<ChatInfo>())
        {
            if (info is null || string.IsNullOrEmpty(info.ChatId) || !_victimService.GetVictimByChatId(info.ChatId, out var friend)) continue;
            var pending = friend.ChatMessages.Where(m => m.ChatData.IsLoading && m.ChatData.MessageData.IsValid()).ToList();
            friend.ChatMessages.Clear();
            friend.NewMessageCount = 0;
            AddLoggedMessages(friend, info, playerId);
            friend.ChatMessages.AddRange(pending);
            AddLoggedAttacks(friend, info, playerId);
            // A stable sort: entries with equal stamps keep the order they were appended in.
            var ordered = friend.ChatMessages.OrderBy(m => m.Timestamp).ToList();
            friend.ChatMessages.Clear();
            friend.ChatMessages.AddRange(ordered);
            TryRewardBattleOutcomes(friend, null);
        }
        // Counted as the entries were added, a friend's attack before the answer that unlocks the chat would
        // be left out of the total: the total is the sum once every chat is rebuilt.
        UpdateNewMessageCount();
    }

    /// <summary>
    /// Puts the player's messages that were still unsent when the history was saved back as pending entries,
    /// unless the chat already holds that message (pending still, or confirmed since).
    /// </summary>
    public void RestoreUnsentMessages(List<ChatInfo>? unsent)
    {
        if (unsent is null || !_playerDataService.GetPlayerData(out var profile)) return;
        var playerId = PlayerId(profile);
        var resend = new List<(string ChatId, string Body)>();
        foreach (var info in unsent)
        {
            if (info?.MessageHistory is null || string.IsNullOrEmpty(info.ChatId) || !_victimService.GetVictimByChatId(info.ChatId, out var friend)) continue;
            var added = false;
            foreach (var entry in info.MessageHistory)
            {
                if (entry is null || !SameUser(entry.SenderUserId, playerId)) continue;
                var record = ChatDataFromJson(entry.Message, out var type);
                if (type != ChatType.Message || HoldsOwnMessage(friend, record.MessageData, entry.Time)) continue;
                record.IsLoading = true;
                friend.ChatMessages.Add(new ChatMessage(record, entry.Time, mine: true));
                resend.Add((info.ChatId, ChatDataToJson(ChatDataFromJson(entry.Message))));
                added = true;
            }
            if (!added) continue;
            var ordered = friend.ChatMessages.OrderBy(m => m.Timestamp).ToList();
            friend.ChatMessages.Clear();
            friend.ChatMessages.AddRange(ordered);
        }
        // Restored pending, they go out again (queued until the chat is joined) and are confirmed as any send.
        foreach (var (chatId, body) in resend) TrySendMessage(chatId, new SendMessageRequest { ChatId = chatId, Message = body, Key = NewKey() }, null);
    }

    /// <summary>
    /// The history to keep on the device: per listed friend, the text messages and attacks (outcomes come
    /// back through the answering attacks). The player's pending messages go to the unsent list, so that
    /// they come back pending rather than as delivered.
    /// </summary>
    /// <summary>
    /// True once the chats of this run were rebuilt (from the chat logs or from the history on the device).
    /// Before that the friends' chats are only what arrived since the start, not the history.
    /// </summary>
    public bool ChatsRebuilt { get; private set; }

    /// <summary>
    /// The chats as the history on the device keeps them; nothing (no history entries) before the chats of
    /// this run were rebuilt, since a save at the start would write the empty chats over the saved history.
    /// </summary>
    public LocalChatHistoryData ScrapeLocalChatHistory()
    {
        if (!ChatsRebuilt) return new LocalChatHistoryData { History = [], UnsentMessages = [] };
        _playerDataService.GetPlayerData(out var profile);
        var playerId = PlayerId(profile);
        var history = new List<ChatInfo>();
        var unsent = new List<ChatInfo>();
        _friendsBuffer.Clear();
        _friendsService.GetAllFriends(_friendsBuffer, includeBlocked: false, skipRandom: false);
        foreach (var friend in _friendsBuffer)
        {
            if (friend?.User is not { } user) continue;
            var info = EmptyChatInfo(user.ChatId);
            ChatInfo? pending = null;
            foreach (var entry in friend.ChatMessages)
            {
                if (!GetChatData(entry.ChatData, out var clean)) continue;
                switch (clean.ChatType)
                {
                    case ChatType.AttackNotification:
                        info.AttackHistory.Add(ToHistory(clean.NotificationData, entry.Timestamp));
                        break;
                    case ChatType.Message:
                        var row = new MessageHistoryEntry
                        {
                            MessageId = clean.MessageData.MessageId,
                            Message = SavedBodyOf(clean),
                            SenderUserId = entry.Mine ? playerId : user.UserId ?? string.Empty,
                            Time = entry.Timestamp,
                        };
                        if (entry.Mine && entry.ChatData.IsLoading) (pending ??= EmptyChatInfo(user.ChatId)).MessageHistory.Add(row);
                        else info.MessageHistory.Add(row);
                        break;
                }
            }
            history.Add(info);
            if (pending is not null) unsent.Add(pending);
        }
        _friendsBuffer.Clear();
        return new LocalChatHistoryData { History = history, UnsentMessages = unsent };
    }

    private void AddLoggedMessages(FriendVictim friend, ChatInfo info, string playerId)
    {
        if (info.MessageHistory is null) return;
        foreach (var entry in info.MessageHistory)
        {
            if (entry is null) continue;
            var mine = SameUser(entry.SenderUserId, playerId);
            if (!mine && !SameUser(entry.SenderUserId, friend.User?.UserId))
            {
                Log.Warning($"Message {entry.MessageId} of chat {info.ChatId} skipped: its sender is no member of the chat");
                continue;
            }
            // Attacks and outcomes come only from the attack history: a message body that carries one could pay stars.
            var record = ChatDataFromJson(entry.Message, out var type);
            if (type != ChatType.Message)
            {
                Log.Warning($"Message {entry.MessageId} of chat {info.ChatId} skipped: its body is no text message");
                continue;
            }
            record.MessageData.MessageId = entry.MessageId;
            if (!mine) CountUnread(friend, entry.Time);
            friend.ChatMessages.Add(new ChatMessage(record, entry.Time, mine));
        }
    }

    private void AddLoggedAttacks(FriendVictim friend, ChatInfo info, string playerId)
    {
        if (info.AttackHistory is null) return;
        foreach (var entry in info.AttackHistory.Where(e => e is not null).OrderBy(e => e.Time))
        {
            var mine = SameUser(entry.Attacker, playerId);
            if (!mine && !SameUser(entry.Attacker, friend.User?.UserId)) continue;
            if (!GetAttackChatData(mine, entry, out var part))
            {
                Log.Warning($"Attack {entry.AttackId} of chat {info.ChatId} skipped: damage {entry.Damage.ToString(CultureInfo.InvariantCulture)} is no fraction of 0 to 1");
                continue;
            }
            if (!mine) CountUnread(friend, entry.Time);
            MakeCleanChatData(part, out var record);
            friend.ChatMessages.Add(new ChatMessage(record, entry.Time, mine));
            if (part.NotificationType != AttackType.Revenge || entry.PreviousAttackId == 0) continue;
            if (!FindAttack(friend, entry.PreviousAttackId, out var previous))
            {
                Log.Warning(FailedPreviousAttackLine);
                Telemetry(FailedBattleOutcomeEvent, "From", "History");
                continue;
            }
            MakeCleanChatData(new BattleOutcomeData
            {
                ReceiverUserId = part.Victim,
                AttackId = part.AttackId,
                ReceiverResult = Judge(part.Damage, previous.Damage),
            }, out var outcome);
            friend.ChatMessages.Add(new ChatMessage(outcome, entry.Time, mine));
        }
    }

    private string SavedBodyOf(ChatData clean)
    {
        var part = clean.MessageData;
        if (_savedBodies.TryGetValue(part, out var saved) && saved.MessageId == part.MessageId && saved.Version == clean.Version
            && string.Equals(saved.Message, part.Message, StringComparison.Ordinal))
            return saved.Json;
        var json = ChatDataToJson(clean);
        _savedBodies.AddOrUpdate(part, new SavedBody(part.MessageId, part.Message, clean.Version, json));
        return json;
    }

    private static void CountUnread(FriendVictim friend, long time)
    {
        if (time > friend.LastViewedChat) friend.NewMessageCount++;
    }

    private static bool HoldsOwnMessage(FriendVictim friend, ChatMessageData message, long stamp)
    {
        foreach (var entry in friend.ChatMessages)
            if (entry.Mine && entry.Timestamp >= stamp - UnsentMatchSlackSeconds && entry.ChatData.MessageData.IsValid()
                && Equals(entry.ChatData.MessageData, message))
                return true;
        return false;
    }

    private static ChatInfo EmptyChatInfo(string chatId) =>
        new() { ChatId = chatId ?? string.Empty, Members = null!, MessageHistory = new(), AttackHistory = new() };

    private static AttackHistoryEntry ToHistory(ChatAttackNotificationData part, long time) => new()
    {
        AttackId = part.AttackId,
        Attacker = part.Attacker ?? string.Empty,
        Target = part.Victim ?? string.Empty,
        // The whole percent over 100 as an exact decimal, so 57 reads back as 57 and not 56.
        Damage = (double)(part.Damage / 100m),
        Time = time,
        PreviousAttackId = part.PreviousAttackId,
        EmojiId = part.EmojiId,
        Message = part.Title ?? string.Empty,
        ResponseIsDifficult = part.NotificationType == AttackType.AttackWithDefence,
    };
}
