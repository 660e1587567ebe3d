using Kiln.Animation;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Social.Messenger;

/// <summary>
/// The quick-message selector as part of another window: a row of emojis, columns of preset texts
/// and the custom-text field. Setting <see cref="ViewData.Close"/> plays its closing animation once.
/// </summary>
public class MessengerSelectorView : ObjectUIView<MessengerSelectorView.ViewData>
{
    public const string EventTextMessagePressed = "TEXT_MESSAGE_PRESSED";
    public const string EventEmojiMessagePressed = "EMOJI_MESSAGE_PRESSED";
    public const string EventCustomMessageChanged = "CUSTOM_MESSAGE_CHANGED";
    public const string CloseTrigger = "Close";
    public const int TEXT_COUNT_IN_COLUMN = 2;

    public sealed class ViewData : IDirty, IViewData
    {
        public List<MessengerEmojiItemView.ViewData> EmojiData = [];
        public List<MessengerTextColumnView.ViewData> TextData = [];
        public CustomMessageView.ViewData CustomMessageData = new()
        {
            Disabled = true,
            CustomInput = new SimpleUiInput.ViewData { EventName = EventCustomMessageChanged, SelectEvent = string.Empty, Text = string.Empty },
        };
        public bool Close;
        public bool Focus;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public UIGroupView<MessengerEmojiItemView.ViewData>? _emojiGroup;
    public UIGroupView<MessengerTextColumnView.ViewData>? _textGroup;
    public CustomMessageView? _customMessage;
    public Animator? _animator;

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _emojiGroup?.SetState(state.EmojiData);
        _textGroup?.SetState(state.TextData);
        _customMessage?.SetState(state.CustomMessageData);
        state.CustomMessageData.Dirtied?.Invoke();
        if (!state.Close) return;
        state.Close = false;
        // Without a closing animation the selector simply goes.
        if (_animator.IsAlive() && _animator!.Controller != null) _animator.SetTrigger(CloseTrigger);
        else Node.SetActive(false);
    }

    /// <summary>Groups the preset texts into columns of <see cref="TEXT_COUNT_IN_COLUMN"/>, the last one shorter when they do not divide evenly.</summary>
    public static List<MessengerTextColumnView.ViewData> Columns(IReadOnlyList<MessengerTextItemView.ViewData> items)
    {
        var columns = new List<MessengerTextColumnView.ViewData>((items.Count + TEXT_COUNT_IN_COLUMN - 1) / TEXT_COUNT_IN_COLUMN);
        for (var i = 0; i < items.Count; i += TEXT_COUNT_IN_COLUMN)
        {
            var column = new List<MessengerTextItemView.ViewData>(TEXT_COUNT_IN_COLUMN);
            for (var j = i; j < items.Count && j < i + TEXT_COUNT_IN_COLUMN; j++) column.Add(items[j]);
            columns.Add(new MessengerTextColumnView.ViewData(column));
        }
        return columns;
    }
}

/// <summary>One emoji of the selector; pressing it sends "EMOJI_MESSAGE_PRESSED" with its record.</summary>
public class MessengerEmojiItemView : ObjectUIView<MessengerEmojiItemView.ViewData>
{
    public sealed class ViewData : IDirty, IViewData
    {
        public Sprite? EmojiSprite;
        public int ID;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public Image? _emoji;
    public ButtonDelegate? _button;

    private readonly Action _onClick;

    public MessengerEmojiItemView() => _onClick = OnClick;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public override void Render()
    {
        if (State != null && _emoji.IsAlive()) _emoji!.Sprite = State.EmojiSprite;
    }

    public void OnClick()
    {
        if (State != null) FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, MessengerSelectorView.EventEmojiMessagePressed));
    }
}

/// <summary>A column of preset texts: slot i shows item i, slots past the items hide.</summary>
public class MessengerTextColumnView : UIView<MessengerTextColumnView.ViewData>
{
    public readonly record struct ViewData(List<MessengerTextItemView.ViewData> TextItems);

    public MessengerTextItemView[] _items = [];

    public override void Render()
    {
        var items = State.TextItems;
        for (var i = 0; i < _items.Length; i++)
        {
            var slot = _items[i];
            if (!slot.IsAlive()) continue;
            var shown = items != null && i < items.Count;
            slot.Node.SetActive(shown);
            if (shown) slot.SetState(items![i]);
        }
    }
}

/// <summary>One preset text; pressing it sends "TEXT_MESSAGE_PRESSED" with its record.</summary>
public class MessengerTextItemView : UIView<MessengerTextItemView.ViewData>
{
    public readonly record struct ViewData(string Message, bool Custom);

    public Label? _message;
    public ButtonDelegate? _button;

    private readonly Action _onClick;

    public MessengerTextItemView() => _onClick = OnClick;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    /// <summary>What a custom entry without a text of its own shows: it opens the field to write one.</summary>
    public const string CustomCaption = "...";

    public override void Render() => _message.TrySetText(State.Custom && string.IsNullOrEmpty(State.Message) ? CustomCaption : State.Message);

    public void OnClick() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, MessengerSelectorView.EventTextMessagePressed));
}
