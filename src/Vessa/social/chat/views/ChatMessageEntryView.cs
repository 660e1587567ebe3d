using qmx.core.ui;

namespace Vessa.Social.Chat;

/// <summary>One entry of a conversation: a text message, an attack notification or a battle outcome.</summary>
public static class ChatMessageEntryView
{
    /// <summary>What every kind of entry shows beside its own part.</summary>
    public struct SharedViewData
    {
        /// <summary>Sent by the player.</summary>
        public bool Mine;
        public DateTime Date;
        /// <summary>Not yet confirmed by the server.</summary>
        public bool Loading;
        public string OpponentName;
    }

    public sealed class ViewData : IViewData, IDirty
    {
        public SharedViewData SharedViewData;
        public ChatType ChatType;
        public ChatMessageData? ChatMessageData;
        public ChatAttackNotificationData? ChatAttackData;
        public BattleOutcomeData? BattleOutcomeData;

        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }

        /// <summary>An entry for a chat message, with the parts of its record's derived type.</summary>
        public static ViewData From(ChatData? data, bool mine, DateTime date, bool loading, string? opponentName)
        {
            ChatService.GetChatData(data, out var clean);
            return new ViewData
            {
                SharedViewData = new SharedViewData { Mine = mine, Date = date, Loading = loading, OpponentName = opponentName ?? string.Empty },
                ChatType = clean.ChatType,
                ChatMessageData = clean.MessageData,
                ChatAttackData = clean.NotificationData,
                BattleOutcomeData = clean.OutcomeData,
            };
        }
    }
}
