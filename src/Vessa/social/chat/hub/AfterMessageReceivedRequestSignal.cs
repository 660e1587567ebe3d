namespace Vessa.Social.Chat;

/// <summary>
/// An entry was added to a friend's chat: a hub message as received (regular form) or an entry the
/// client built itself (manual form: the record with the chat and the two users).
/// </summary>
public sealed class AfterMessageReceivedRequestSignal
{
    private AfterMessageReceivedRequestSignal() { }

    public MessageReceivedRequest? MessageReceivedData { get; private init; }
    public MessageProcessType ProcessType { get; private init; }
    public bool Manual { get; private init; }
    public ChatData ManualChatData { get; private init; } = ChatData.Default();
    public string SenderUserId { get; private init; } = string.Empty;
    public string ReceiverUserId { get; private init; } = string.Empty;
    public string ChatId { get; private init; } = string.Empty;

    public static AfterMessageReceivedRequestSignal Regular(MessageReceivedRequest messageReceivedData, MessageProcessType processType) =>
        new() { MessageReceivedData = messageReceivedData, ProcessType = processType };

    public static AfterMessageReceivedRequestSignal ManualAdd(ChatData chatData, string chatId, string senderUserId, string receiverUserId,
        MessageProcessType processType) =>
        new()
        {
            Manual = true,
            ManualChatData = chatData,
            ChatId = chatId ?? string.Empty,
            SenderUserId = senderUserId ?? string.Empty,
            ReceiverUserId = receiverUserId ?? string.Empty,
            ProcessType = processType,
        };
}
