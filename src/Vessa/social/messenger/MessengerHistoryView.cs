using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Social.Messenger;

/// <summary>The message history panel's list: the older pooled column list.</summary>
public class MessageItemGroupView : UIGroupViewPooled<MessageItemView.ViewData>
{
}

/// <summary>The home screen's message history panel: the messages a friend sent with attacks, and its close button.</summary>
public class MessengerHistoryView : UIView<MessengerHistoryView.ViewData>
{
    public record struct ViewData(List<MessageItemView.ViewData>? MessageData, SimpleUiButton.ViewData CloseButton) : IViewData
    {
        public bool Disabled { get; set; }
    }

    public MessageItemGroupView? _messages;
    public SimpleUiButton? _closeButton;

    protected override void DoSetUp(IUIWindow? window) => _messages?.SetUp(window);

    public override void Render()
    {
        var state = State;
        if (_messages != null)
        {
            _messages.SetState(state.MessageData);
            // A new list starts at its top, its column realigned there.
            _messages.SetOffset(0);
        }
        _closeButton?.SetState(state.CloseButton);
    }
}

/// <summary>One message of the history panel: the emoji, the text (when it has one), the result line and the time.</summary>
public class MessageItemView : UIView<MessageItemView.ViewData>
{
    public record struct ViewData(string AttackResult, string Message, Sprite? Emoji, bool UseMessage, string TimeStamp) : IViewData
    {
        public bool Disabled { get; set; }
    }

    public Label? _message;
    public Node? _messagePart;
    public Image? _emoji;
    public Label? _attackResult;
    public Label? _timeStamp;

    public override void Render()
    {
        var state = State;
        _message.TrySetPlayerText(state.Message ?? string.Empty);
        _messagePart.TrySetActive(state.UseMessage);
        if (_emoji.IsAlive()) _emoji!.Sprite = state.Emoji;
        _attackResult.TrySetText(state.AttackResult ?? string.Empty);
        _timeStamp.TrySetText(state.TimeStamp ?? string.Empty);
    }
}
