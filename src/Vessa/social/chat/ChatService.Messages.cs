using System.Globalization;
using Kiln.Diagnostics;
using qmx.core.extensions;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Hubs;

namespace Vessa.Social.Chat;

/// <summary>A text message waiting for the player to join its chat; <see cref="Sequence"/> keeps the send order.</summary>
public readonly record struct QueuedMessage(string ChatId, SendMessageRequest Request, Action<bool, SendMessageResponse?>? Callback, long Sequence);

/// <summary>The player's text messages and the friends' as they travel over the chat hubs, and the typing notices.</summary>
public partial class ChatService
{
    /// <summary>Of the typing time-out, how long a notice counts before the next one is sent.</summary>
    public const double TypingResendShare = 0.66;
    public const int LastMessageLength = 27;
    public const string EndTypingTimeout = "0";

    private readonly ChatConnectionService? _chatConnection;
    private readonly ConnectionService? _connectionService;
    private readonly List<QueuedMessage> _queuedMessages = new();
    private IDisposable? _messageSubscription;
    private IDisposable? _typingSubscription;
    private bool _dontWriteMessage;
    private DateTime _lastUpdateTypingSent = DateTime.MinValue;
    private string _lastUpdateTypingChatId = string.Empty;
    private bool _sendingUpdateTyping;
    private long _sendSequence;
    private int _delivering;

    public IReadOnlyList<QueuedMessage> QueuedMessages => _queuedMessages;

    private void StartMessages()
    {
        // Declared with the others at start-up; declaring again changes nothing, and a service built alone still starts.
        _signal.DeclareSignal<MessageReceivedRequestSignal>();
        _signal.DeclareSignal<TypingUpdatedRequestSignal>();
        _messageSubscription ??= _signal.Subscribe<MessageReceivedRequestSignal>(OnMessageReceived);
        _typingSubscription ??= _signal.Subscribe<TypingUpdatedRequestSignal>(OnTypingUpdated);
        if (_chatConnection != null)
        {
            _chatConnection.PlayerJoined -= TryDequeueMessages;
            _chatConnection.PlayerJoined += TryDequeueMessages;
        }
        if (_connectionService != null)
        {
            _connectionService.HubConnected -= OpenQueuedChats;
            _connectionService.HubConnected += OpenQueuedChats;
        }
    }

    private void StopMessages()
    {
        _messageSubscription?.Dispose();
        _messageSubscription = null;
        _typingSubscription?.Dispose();
        _typingSubscription = null;
        if (_chatConnection != null) _chatConnection.PlayerJoined -= TryDequeueMessages;
        if (_connectionService != null) _connectionService.HubConnected -= OpenQueuedChats;
    }

    // ---- sending ----

    /// <summary>
    /// Sends the player's record to the chat. With <paramref name="dontWriteMessage"/> it shows at once as
    /// a pending entry, confirmed when the hub has it. An empty text is not sent (the callback hears false).
    /// </summary>
    public void SendMessage(bool dontWriteMessage, string chatId, ChatData data, Action<bool, SendMessageResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(data);
        SendUpdateTypingIsOver(chatId);
        // The "0" ends the friend's view of the typing: the next edit in this chat announces it again at once.
        if (chatId == _lastUpdateTypingChatId) _lastUpdateTypingSent = DateTime.MinValue;
        _dontWriteMessage = dontWriteMessage;
        data.Version = 0;
        data.ChatType = GetChatType(data);
        if (data.ChatType == ChatType.Unknown)
        {
            callback?.Invoke(false, null);
            return;
        }
        if (dontWriteMessage) TryAddMessageLocally(chatId, data);
        data.IsLoading = false;
        TrySendMessage(chatId, new SendMessageRequest { ChatId = chatId, Message = ChatDataToJson(data), Key = NewKey() }, callback);
    }

    private void TryAddMessageLocally(string chatId, ChatData data)
    {
        if (!_victimService.GetVictimByChatId(chatId, out var friend) || !_playerDataService.GetPlayerData(out var profile))
        {
            _dontWriteMessage = false;
            return;
        }
        GetChatData(data, out var clean);
        clean.IsLoading = true;
        friend.ChatMessages.Add(new ChatMessage(clean, NowSeconds(), mine: true));
        _signal.Fire(AfterMessageReceivedRequestSignal.ManualAdd(clean, chatId, PlayerId(profile), friend.User?.UserId ?? string.Empty, MessageProcessType.Loading));
        _dontWriteMessage = true;
    }

    /// <summary>
    /// Sends at once when the player is joined and nothing of the chat waits before it; otherwise queues it
    /// (in send order) and joins the chat, or asks the notification hub to open it.
    /// </summary>
    public void TrySendMessage(string chatId, SendMessageRequest request, Action<bool, SendMessageResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!_playerDataService.GetPlayerData(out var profile))
        {
            Log.Warning("A chat message without a profile is dropped.");
            return;
        }
        if (_chatConnection == null)
        {
            callback?.Invoke(false, null);
            return;
        }
        var message = new QueuedMessage(chatId, request, callback, ++_sendSequence);
        var waiting = _queuedMessages.Any(q => q.ChatId == chatId);
        if (_chatConnection.GetChatConnectionByChatId(chatId, out _))
        {
            if (_chatConnection.IsPlayerJoined(chatId))
            {
                if (!waiting)
                {
                    Deliver(message);
                    return;
                }
                Enqueue(message);
                TryDequeueMessages(chatId);
                return;
            }
            Enqueue(message);
            if (_victimService.GetVictimByChatId(chatId, out var friend))
            {
                friend.GetLastKnownMessageId(out var lastKnown);
                _chatConnection.TryJoinChat(chatId, [PlayerId(profile), friend.User?.UserId ?? string.Empty], lastKnown);
            }
            return;
        }
        Enqueue(message);
        // One opening per chat: the messages after it wait for the same join.
        if (!waiting) TryOpenChat(chatId);
    }

    /// <summary>Sends every message queued for the chat, in the order they were sent.</summary>
    public void TryDequeueMessages(string chatId)
    {
        if (_chatConnection == null) return;
        var ready = _queuedMessages.Where(q => q.ChatId == chatId).ToList();
        if (ready.Count == 0) return;
        _queuedMessages.RemoveAll(q => q.ChatId == chatId);
        foreach (var message in ready) Deliver(message);
    }

    public void TryOpenChat(string chatId) => OpenChat(chatId, ignoreAlerts: false);

    private void OpenChat(string chatId, bool ignoreAlerts)
    {
        if (_connectionService == null || !_playerDataService.GetPlayerData(out var profile) || !_victimService.GetVictimByChatId(chatId, out var friend)) return;
        _connectionService.OpenChat(new OpenChatRequest { ChatId = chatId, MemberUserIds = [PlayerId(profile), friend.User?.UserId ?? string.Empty] }, null,
            ignoreAlerts);
    }

    /// <summary>The notification hub is back: chats with messages waiting and no record are opened again (no alerts).</summary>
    private void OpenQueuedChats()
    {
        if (_chatConnection == null) return;
        foreach (var chatId in _queuedMessages.Select(q => q.ChatId).Distinct().ToList())
            if (!_chatConnection.GetChatConnectionByChatId(chatId, out _)) OpenChat(chatId, ignoreAlerts: true);
    }

    private void Enqueue(QueuedMessage message)
    {
        var at = _queuedMessages.FindIndex(q => q.Sequence > message.Sequence);
        if (at < 0) _queuedMessages.Add(message);
        else _queuedMessages.Insert(at, message);
    }

    /// <summary>
    /// Hands the message to the hub. The reply confirms the pending entry when its echo did not; a send lost
    /// with its connection goes back to the queue under the same key, so a hub that had it answers its id.
    /// </summary>
    private void Deliver(QueuedMessage message)
    {
        _delivering++;
        try
        {
            _chatConnection!.SendMessage(message.Request, (success, response) =>
            {
                if (success && response != null) ConfirmByReply(message.Request, response);
                message.Callback?.Invoke(success, response);
            }, lost: () => Requeue(message));
        }
        finally
        {
            _delivering--;
        }
    }

    /// <summary>
    /// Back into the queue in its place. It goes at once only when the chat is joined on a live connection
    /// and the loss came later (a loss inside the send itself would send it again at once, for ever).
    /// </summary>
    private void Requeue(QueuedMessage message)
    {
        Enqueue(message);
        if (_delivering > 0) return;
        if (_chatConnection!.IsPlayerJoined(message.ChatId)) TryDequeueMessages(message.ChatId);
        else if (!_chatConnection.GetChatConnectionByChatId(message.ChatId, out _)) OpenChat(message.ChatId, ignoreAlerts: true);
    }

    private void ConfirmByReply(SendMessageRequest request, SendMessageResponse response)
    {
        if (!_playerDataService.GetPlayerData(out var profile) || !_victimService.GetVictimByChatId(request.ChatId, out var friend)) return;
        if (ChatEntries.HoldsMessageId(friend, response.MessageId)) return;
        if (!GetChatData(ChatDataFromJson(request.Message), out var clean) || ChatEntries.OldestPending(friend, clean) is not { } pending) return;
        ChatEntries.Confirm(pending, response.MessageId);
        var received = new MessageReceivedRequest
        {
            ChatId = request.ChatId, SenderUserId = PlayerId(profile), Message = request.Message, MessageId = response.MessageId, Timestamp = response.Timestamp,
        };
        _signal.Fire(AfterMessageReceivedRequestSignal.Regular(received, MessageProcessType.DoneLoading));
    }

    private static string NewKey() => Guid.NewGuid().ToString("N");

    // ---- receiving ----

    /// <summary>
    /// A message from the chat hub: the echo of the player's own confirms its pending entry; the friend's is
    /// added and counted unread. A message id the chat holds is not added again, and a sender who is no
    /// member of the chat, or a body that is no text message, is dropped.
    /// </summary>
    public void OnMessageReceived(MessageReceivedRequestSignal signal)
    {
        var received = signal?.MessageReceivedData;
        if (received is null || !_playerDataService.GetPlayerData(out var profile)) return;
        if (!_victimService.GetVictimByChatId(received.ChatId, out var friend))
        {
            Log.Warning($"Message {received.MessageId} dropped: no friend has chat {received.ChatId}");
            return;
        }
        var mine = SameUser(received.SenderUserId, PlayerId(profile));
        if (!mine && !SameUser(received.SenderUserId, friend.User?.UserId))
        {
            Log.Warning($"Message {received.MessageId} dropped: its sender {received.SenderUserId} is no member of chat {received.ChatId}");
            return;
        }
        var record = ChatDataFromJson(received.Message, out var type);
        // Attacks and outcomes come from the notification hub only; a body claiming one would pay stars.
        if (type != ChatType.Message || !GetChatData(record, out var clean))
        {
            Log.Warning($"Message {received.MessageId} of chat {received.ChatId} dropped: its body is no text message");
            return;
        }
        switch (ChatEntries.Receive(friend, clean, received.MessageId, received.Timestamp, mine, out _))
        {
            case ReceivedEntry.Duplicate:
                return;
            case ReceivedEntry.Confirmed:
                _signal.Fire(AfterMessageReceivedRequestSignal.Regular(received, MessageProcessType.DoneLoading));
                return;
            default:
                if (!mine)
                {
                    friend.NewMessageCount++;
                    if (IsFriendChatUnlocked(friend)) _newMessageCount++;
                }
                _signal.Fire(AfterMessageReceivedRequestSignal.Regular(received, MessageProcessType.None));
                return;
        }
    }

    /// <summary>The friend counts as typing for the notice's whole seconds; anything else ends it.</summary>
    private void OnTypingUpdated(TypingUpdatedRequestSignal signal)
    {
        var typing = signal.TypingUpdatedRequest;
        if (!_victimService.GetVictimByChatId(typing.ChatId, out var friend) || !SameUser(typing.UserId, friend.User?.UserId)) return;
        friend.IsTypingUntil = signal.TryGetTypingSeconds(out var seconds) ? ServerTime.Now.AddSeconds(seconds) : DateTime.MinValue;
    }

    // ---- typing ----

    /// <summary>
    /// On every edit: a notice goes when the last confirmed one is older than two thirds of the time-out and
    /// none is waiting for its reply; a different chat starts afresh.
    /// </summary>
    public void TrySendUpdateTyping(string chatId)
    {
        if (chatId != _lastUpdateTypingChatId)
        {
            _lastUpdateTypingChatId = chatId;
            _sendingUpdateTyping = false;
            _lastUpdateTypingSent = DateTime.MinValue;
        }
        else if (_sendingUpdateTyping) return;
        if (_chatConnection == null || (ServerTime.Now - _lastUpdateTypingSent).TotalSeconds <= _settings.TypingTimeoutSeconds * TypingResendShare) return;
        _sendingUpdateTyping = true;
        var timeout = TypingTimeoutText(_settings.TypingTimeoutSeconds);
        _chatConnection.UpdateTyping(new UpdateTypingRequest { ChatId = chatId, Timeout = timeout }, success =>
        {
            if (success) _lastUpdateTypingSent = ServerTime.Now;
            _sendingUpdateTyping = false;
        });
    }

    /// <summary>
    /// The notice's time-out in whole seconds, rounded up: hubs read only whole seconds, and a fraction
    /// ("7.5") would be refused or read as the end of typing. Never "0", which ends typing.
    /// </summary>
    public static string TypingTimeoutText(float seconds) =>
        (float.IsFinite(seconds) ? Math.Max(1L, (long)Math.Ceiling(Math.Min(seconds, 999_999f))) : 1L).ToString(CultureInfo.InvariantCulture);

    public void SendUpdateTypingIsOver(string chatId) =>
        _chatConnection?.UpdateTyping(new UpdateTypingRequest { ChatId = chatId, Timeout = EndTypingTimeout }, null);

    // ---- texts ----

    /// <summary>The one-line preview of an entry: cut to 27 characters and "..".</summary>
    public string GetLastMessageString(ChatData? chatData, string friendName, bool isMine)
    {
        var text = chatData?.ChatType switch
        {
            ChatType.BattleOutcome => OutcomeText(chatData.OutcomeData.ReceiverResult, friendName, isMine),
            ChatType.AttackNotification => chatData.NotificationData.Subtitle,
            ChatType.Message => chatData.MessageData.Message,
            _ => string.Empty,
        };
        return (text ?? string.Empty).TruncateLongStringWithEllipsis(LastMessageLength) ?? string.Empty;
    }

    private string OutcomeText(BattleOutcomeType result, string friendName, bool isMine)
    {
        GetChatBattleOutcomeString(result, friendName, isMine, out _, out var text);
        return text;
    }
}
