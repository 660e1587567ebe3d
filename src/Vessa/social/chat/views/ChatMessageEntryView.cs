using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;

namespace Vessa.Social.Chat;

/// <summary>
/// One pooled row of a conversation: a text message, an attack notification or a battle outcome.
/// Each render hands all three parts the row's shared data; only the part of the row's type shows.
/// </summary>
public class ChatMessageEntryView : ObjectUIView<ChatMessageEntryView.ViewData>
{
    /// <summary>What every kind of entry shows beside its own part.</summary>
    public record struct SharedViewData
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

    public ChatMessageView? _messageView;
    public ChatAttackNotificationView? _attackView;
    public ChatBattleOutcomeView? _outcomeView;

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        var shared = state.SharedViewData;
        _messageView?.SetState(new ChatMessageView.ViewData(shared, state.ChatMessageData) { Disabled = state.ChatType != ChatType.Message });
        _attackView?.SetState(new ChatAttackNotificationView.ViewData(shared, state.ChatAttackData) { Disabled = state.ChatType != ChatType.AttackNotification });
        _outcomeView?.SetState(new ChatBattleOutcomeView.ViewData(shared, state.BattleOutcomeData) { Disabled = state.ChatType != ChatType.BattleOutcome });
    }

    /// <summary>The parts every row kind shares: the local date (hidden while pending), the pending mark and the side's background.</summary>
    public static void ShowShared(in SharedViewData shared, Label? date, Node? loading, Node? mine, Node? theirs)
    {
        date.TrySetSceneNodeActive(!shared.Loading);
        if (!shared.Loading) date.TrySetText(ChatDateTexts.Of(shared.Date));
        loading.TrySetActive(shared.Loading);
        mine.TrySetActive(shared.Mine);
        theirs.TrySetActive(!shared.Mine);
    }
}

/// <summary>A text message row part.</summary>
public class ChatMessageView : UIView<ChatMessageView.ViewData>
{
    public record struct ViewData(ChatMessageEntryView.SharedViewData SharedViewData, ChatMessageData? MessageData) : IViewData
    {
        public bool Disabled { get; set; }
    }

    public Label? _date;
    public Label? _text;
    public Node? _loading;
    public Node? _mineBackground;
    public Node? _theirsBackground;

    public override void Render()
    {
        var state = State;
        ChatMessageEntryView.ShowShared(state.SharedViewData, _date, _loading, _mineBackground, _theirsBackground);
        _text.TrySetPlayerText(state.MessageData?.Message ?? string.Empty);
    }
}

/// <summary>An attack notification row part: the emoji, and the title and subtitle when they have text.</summary>
public class ChatAttackNotificationView : UIView<ChatAttackNotificationView.ViewData>
{
    public record struct ViewData(ChatMessageEntryView.SharedViewData SharedViewData, ChatAttackNotificationData? AttackNotificationData) : IViewData
    {
        public bool Disabled { get; set; }
    }

    public Label? _date;
    public Label? _title;
    public Label? _subtitle;
    public Image? _emoji;
    public Node? _loading;
    public Node? _mineBackground;
    public Node? _theirsBackground;

    [Kiln.Injection.Inject(Optional = true)] public Vessa.Social.Messenger.MessengerService? _messenger;

    private int? _shownEmojiId;

    public override void Render()
    {
        var state = State;
        ChatMessageEntryView.ShowShared(state.SharedViewData, _date, _loading, _mineBackground, _theirsBackground);
        var data = state.AttackNotificationData;
        var title = data?.Title ?? string.Empty;
        var subtitle = data?.Subtitle ?? string.Empty;
        _title.TrySetSceneNodeActive(title.Length > 0);
        _subtitle.TrySetSceneNodeActive(subtitle.Length > 0);
        _title.TrySetPlayerText(title);
        _subtitle.TrySetPlayerText(subtitle);
        var emojiId = data?.EmojiId ?? Vessa.Social.Messenger.MessengerService.DefaultEmojiId;
        // Looked up again only for another emoji: a recycled row mostly shows the same one.
        if (_messenger != null && _emoji.IsAlive() && emojiId != _shownEmojiId)
        {
            _messenger.GetEmojiSpriteOrDefault(emojiId, out var sprite);
            _emoji.TrySetSprite(sprite);
            _shownEmojiId = emojiId;
        }
    }
}
