using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;

namespace Vessa.DevServer;

/// <summary>How many chat hub addresses the chats are spread over.</summary>
public sealed record ChatHubSettings(int Addresses);

/// <summary>
/// The chat hub: the two members of a pair's chat join it, send messages and typing notices. The caller is
/// the account its token proved before the transport (the notification hub's check); membership comes
/// from the caller's own friend list, never from an argument, and the sender of a message is the caller.
/// A message for a member who has not joined makes the notification hub tell that member "ChatOpened",
/// so its client joins and gets it with the join's new messages.
/// </summary>
public sealed class ChatHub(DevStore store, SocialFixture fixture, ChatLogStore logs, ChatPresence presence, IHubContext<NotificationHub> notifications,
    ChatHubSettings settings, ILogger<ChatHub> log) : Hub
{
    /// <summary>Every address the hub answers on; the first is the only one with one address.</summary>
    public static readonly string[] Paths = ["/hubs/chat", "/hubs/chat-b"];
    public const int MaxBodyLength = 4000;
    public const int MaxTimeoutLength = 6;

    /// <summary>The chat hub address that serves the chat, on the host of <paramref name="request"/>.</summary>
    public static string UrlFor(HttpRequest? request, string chatId, int addresses)
    {
        // A fixed spread (not the process's randomised string hash), so a chat keeps its address over restarts.
        var path = Paths[addresses <= 1 ? 0 : chatId.Sum(c => c) % Math.Min(addresses, Paths.Length)];
        return request == null ? path : $"{request.Scheme}://{request.Host}{path}";
    }

    public override Task OnConnectedAsync()
    {
        presence.Connected(Caller().UserId!, Context);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        foreach (var (chatId, userId) in presence.Disconnected(Context.ConnectionId))
            await Clients.Group(chatId).SendAsync("ChatLeft", new HubChatMember { ChatId = chatId, UserId = userId });
    }

    public async Task<HubReply<HubJoinChatResponse>> JoinChat(HubJoinChatRequest? request)
    {
        var self = Caller();
        if (!IsChatId(request?.ChatId) || request!.MemberUserIds is { Count: > 2 } || request.MemberUserIds?.Any(m => m?.Length > NotificationHub.MaxIdLength) == true)
            return HubReply<HubJoinChatResponse>.Refused(HubCodes.BadArgument, "A ChatId and at most two MemberUserIds are required");
        var chatId = request.ChatId!;
        if (!TryFriendOfChat(self, chatId, out _))
            return HubReply<HubJoinChatResponse>.Refused(HubCodes.NotAMember, "The caller is no member of this chat");
        var gate = presence.ChatGate(chatId);
        await gate.WaitAsync();
        try
        {
            // In the group before the history is read: a message sent meanwhile comes both ways, never neither.
            await Groups.AddToGroupAsync(Context.ConnectionId, chatId);
            presence.Join(chatId, Context.ConnectionId);
            var newMessages = logs.After(chatId, Math.Max(0, request.LastKnownChatMessageId)).Select(m => new HubMessageHistoryEntry
            {
                MessageId = m.MessageId, SenderUserId = m.SenderUserId, Time = m.Time, Message = m.Body,
            }).ToList();
            await Clients.Group(chatId).SendAsync("ChatJoined", new HubChatMember { ChatId = chatId, UserId = self.UserId! });
            return HubReply<HubJoinChatResponse>.Ok(new HubJoinChatResponse { NewMessages = newMessages });
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task<HubReply<HubLeaveChatRequest>> LeaveChat(HubLeaveChatRequest? request)
    {
        var self = Caller();
        if (!IsChatId(request?.ChatId)) return HubReply<HubLeaveChatRequest>.Refused(HubCodes.BadArgument, "A ChatId is required");
        var chatId = request!.ChatId!;
        // Leaving a chat one is not in changes nothing and is no error.
        if (presence.Leave(chatId, Context.ConnectionId))
        {
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, chatId);
            await Clients.Group(chatId).SendAsync("ChatLeft", new HubChatMember { ChatId = chatId, UserId = self.UserId! });
        }
        else await Groups.RemoveFromGroupAsync(Context.ConnectionId, chatId);
        return HubReply<HubLeaveChatRequest>.Ok(new HubLeaveChatRequest { ChatId = chatId });
    }

    public async Task<HubReply<HubSendMessageResponse>> SendMessage(HubSendMessageRequest? request)
    {
        var self = Caller();
        if (!IsChatId(request?.ChatId) || string.IsNullOrEmpty(request!.Message))
            return HubReply<HubSendMessageResponse>.Refused(HubCodes.BadArgument, "A ChatId and a Message are required");
        if (request.Message.Length > MaxBodyLength || (request.Key?.Length ?? 0) > NotificationHub.MaxKeyLength)
            return HubReply<HubSendMessageResponse>.Refused(HubCodes.BadArgument, "The message or key is too long");
        var chatId = request.ChatId!;
        if (!presence.IsJoined(chatId, Context.ConnectionId))
            return HubReply<HubSendMessageResponse>.Refused(HubCodes.NotJoined, "Join the chat before sending to it");
        if (!TryFriendOfChat(self, chatId, out var friend))
            return HubReply<HubSendMessageResponse>.Refused(HubCodes.NotAMember, "The caller is no member of this chat");
        var gate = presence.ChatGate(chatId);
        await gate.WaitAsync();
        try
        {
            var key = string.IsNullOrEmpty(request.Key) ? null : request.Key;
            var message = logs.AddMessage(self.UserId!, friend, request.Message, null, key, out var known);
            if (message == null) return HubReply<HubSendMessageResponse>.Refused(HubCodes.Full, "The chat is full");
            if (!known)
            {
                await Clients.Group(chatId).SendAsync("MessageReceived", new HubMessageReceived
                {
                    ChatId = chatId, SenderUserId = message.SenderUserId, Message = message.Body, MessageId = message.MessageId, Timestamp = message.Time,
                });
                if (!presence.HasJoined(chatId, friend)) await OpenForAsync(friend, chatId);
            }
            return HubReply<HubSendMessageResponse>.Ok(new HubSendMessageResponse { MessageId = message.MessageId, Timestamp = message.Time });
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task<HubReply<HubUpdateTypingRequest>> UpdateTyping(HubUpdateTypingRequest? request)
    {
        var self = Caller();
        var timeout = request?.Timeout;
        if (!IsChatId(request?.ChatId) || string.IsNullOrEmpty(timeout) || timeout.Length > MaxTimeoutLength || !timeout.All(char.IsAsciiDigit))
            return HubReply<HubUpdateTypingRequest>.Refused(HubCodes.BadArgument, "A ChatId and a Timeout of whole seconds are required");
        var chatId = request!.ChatId!;
        if (!presence.IsJoined(chatId, Context.ConnectionId))
            return HubReply<HubUpdateTypingRequest>.Refused(HubCodes.NotJoined, "Join the chat before typing in it");
        await Clients.OthersInGroup(chatId).SendAsync("TypingUpdated", new HubTypingUpdated { ChatId = chatId, UserId = self.UserId!, Timeout = timeout });
        return HubReply<HubUpdateTypingRequest>.Ok(new HubUpdateTypingRequest { ChatId = chatId, Timeout = timeout });
    }

    /// <summary>The friend is told on the notification hub that the chat is open (when it is online there).</summary>
    private async Task OpenForAsync(string friend, string chatId)
    {
        try
        {
            store.AddOpenChat(friend, chatId);
            var url = UrlFor(Context.GetHttpContext()?.Request, chatId, settings.Addresses);
            await notifications.Clients.User(friend).SendAsync("ChatOpened", new HubChatOpened { ChatId = chatId, ChatServerUrl = url });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException)
        {
            // The message is kept: the friend's next join gets it.
            log.LogWarning("Chat {Chat} could not be opened for {Friend}: {Problem}", chatId, friend, e.Message);
        }
    }

    private (string AccountId, string? UserId) Caller() =>
        (Context.User?.FindFirstValue(NotificationEndpoints.AccountClaim) ?? "", Context.User?.FindFirstValue(ClaimTypes.NameIdentifier));

    private static bool IsChatId(string? chatId) => !string.IsNullOrEmpty(chatId) && chatId.Length <= NotificationHub.MaxIdLength;

    /// <summary>The listed player whose chat with the caller this is, in the id's stored form.</summary>
    private bool TryFriendOfChat((string AccountId, string? UserId) self, string chatId, out string friend)
    {
        var account = new DevAccount { AccountId = self.AccountId, UserId = self.UserId };
        friend = SocialEndpoints.ListedUserIds(store, fixture, account)
            .FirstOrDefault(u => !string.Equals(u, self.UserId, StringComparison.OrdinalIgnoreCase) && SocialEndpoints.ChatId(self.UserId!, u) == chatId)!;
        return friend != null;
    }
}
