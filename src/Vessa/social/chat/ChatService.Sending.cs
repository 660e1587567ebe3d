using Vessa.Data;
using Vessa.Net;

namespace Vessa.Social.Chat;

public partial class ChatService
{
    /// <summary>A message waiting for the player to join its chat on a chat hub.</summary>
    public readonly record struct QueuedMessage(string ChatId, SendMessageRequest Request, Action<bool, SendMessageResponse?>? Callback);

    private readonly List<QueuedMessage> _queuedMessages = [];
    private bool _dontWriteMessage;

    /// <summary>Messages not sent yet, oldest first.</summary>
    public IReadOnlyList<QueuedMessage> QueuedMessages => _queuedMessages;

    /// <summary>The last send added a pending local entry, which the hub's echo confirms instead of adding another.</summary>
    public bool DontWriteMessage => _dontWriteMessage;

    /// <summary>
    /// Sends a chat record. With <paramref name="dontWriteMessage"/> the player's message is shown at once
    /// as a pending entry of the friend's chat. An empty record sends nothing.
    /// </summary>
    public void SendMessage(bool dontWriteMessage, string chatId, ChatData data, Action<bool, SendMessageResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(data);
        _dontWriteMessage = dontWriteMessage;
        data.Version = 0;
        data.ChatType = GetChatType(data);
        if (data.ChatType == ChatType.Unknown) return;
        if (dontWriteMessage) TryAddMessageLocally(chatId, data);
        TrySendMessage(chatId, new SendMessageRequest { ChatId = chatId ?? string.Empty, Message = ChatDataToJson(data) }, callback);
    }

    /// <summary>Keeps the message until the player has joined its chat; the hub connections send the queue.</summary>
    public void TrySendMessage(string chatId, SendMessageRequest request, Action<bool, SendMessageResponse?>? callback)
    {
        if (!_playerDataService.GetPlayerData(out _)) return;
        _queuedMessages.Add(new QueuedMessage(chatId ?? string.Empty, request, callback));
    }

    /// <summary>Asks the notification hub to open the chat; nothing until the chat hubs are connected.</summary>
    public void TryOpenChat(string chatId) { }

    /// <summary>Tells the friend the player is typing; nothing until the chat hubs are connected.</summary>
    public void TrySendUpdateTyping(string chatId) { }

    private void TryAddMessageLocally(string chatId, ChatData data)
    {
        if (!_playerDataService.GetPlayerData(out var profile) || string.IsNullOrEmpty(chatId) || !_victimService.GetVictimByChatId(chatId, out var friend))
        {
            _dontWriteMessage = false;
            return;
        }
        GetChatData(data, out var clean);
        clean.IsLoading = true;
        friend.ChatMessages.Add(new ChatMessage(clean, ProfileClock.ToUnixSeconds(ServerTime.Now), mine: true));
        _signal.Fire(AfterMessageReceivedRequestSignal.ManualAdd(clean, chatId, profile.UserData?.UserId ?? string.Empty, friend.User?.UserId ?? string.Empty,
            MessageProcessType.Loading));
        _dontWriteMessage = true;
    }
}
