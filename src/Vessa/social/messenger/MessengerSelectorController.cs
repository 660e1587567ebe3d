/*
 * Runs the quick-message popup: the controller turns the window's events into changes of one
 * message and pushes its state back to the window. Open stores the message, OnOpen fills the emoji
 * and text lists and draws the preview, and each later choice edits that message in place and
 * redraws. Closing fires MessageSelected with the same object and then closes the popup.
 */
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Attack.Victims;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Messenger;

/// <summary>The quick-message selector closed: the message as composed, for the window that opened it.</summary>
public sealed class MessageSelected
{
    public MessageSelected(UiPrefabType from, MessageData messageData)
    {
        From = from;
        MessageData = messageData ?? throw new ArgumentNullException(nameof(messageData));
    }

    public UiPrefabType From { get; }
    public MessageData MessageData { get; }
}

/// <summary>
/// The quick-message selector as a popup of its own: emojis and preset texts change the message being
/// composed (a custom text through its field), the preview shows it, and closing hands it back with
/// <see cref="MessageSelected"/>. Opened with a <see cref="MessengerSelectorData"/>.
/// </summary>
public sealed class MessengerSelectorController : WiredController<MessengerSelectorWindow.ViewData>
{
    public const string EventCustomMessageChanged = MessengerSelectorView.EventCustomMessageChanged;
    public const int TEXT_COUNT_IN_COLUMN = MessengerSelectorView.TEXT_COUNT_IN_COLUMN;

    /// <summary>Who opened the selector and the message it composes (changed in place).</summary>
    public sealed class MessengerSelectorData
    {
        public UiPrefabType OpenedFrom;
        public MessageData CreatedMessage = new();
    }

    [Inject] private SignalBus _signals = null!;
    [Inject(Optional = true)] private UiOrchestrator? _orchestrator = null;
    [Inject(Optional = true)] private MessengerService? _messenger = null;

    /// <summary>
    /// A struct, so the window receives a copy on each push, but the lists and the custom and
    /// preview records inside it are shared references.
    /// </summary>
    private MessengerSelectorWindow.ViewData _state = InitialState();

    public override UiPrefabType PrefabType => UiPrefabType.MessengerSelector;

    public MessengerSelectorData? Data { get; private set; }

    public MessengerSelectorWindow.ViewData State => _state;

    /// <summary>Where the preset texts are localized; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    private static MessengerSelectorWindow.ViewData InitialState() => new()
    {
        EmojiData = [],
        TextData = [],
        CustomMessageData = new CustomMessageView.ViewData
        {
            Disabled = true,
            CustomInput = new SimpleUiInput.ViewData { EventName = EventCustomMessageChanged, SelectEvent = string.Empty, Text = string.Empty },
        },
        PreviewMessageData = new BasicMessageView.ViewData(),
    };

    public override void Open(object? parameters)
    {
        // Stored before the base opens the window, because OnOpen reads the message from Data.
        // Parameters of another type leave the previous Data in place.
        if (parameters is MessengerSelectorData data) Data = data;
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        // Declared while binding, ahead of OnDone, which fires it.
        _signals.DeclareSignal<MessageSelected>();
        var events = Window!.EventDispatcher;
        events.Subscribe(CloseButtonView.EventCloseClicked, OnDone);
        events.Subscribe<MessengerTextItemView.ViewData>(MessengerSelectorView.EventTextMessagePressed, OnTextPressed);
        events.Subscribe<MessengerEmojiItemView.ViewData>(MessengerSelectorView.EventEmojiMessagePressed, OnEmojiPressed);
        events.Subscribe<string>(EventCustomMessageChanged, OnCustomMessageChanged);
        events.Subscribe(CustomMessageView.EventCloseCustomMessage, OnCloseCustomMessage);
    }

    public override void OnOpen()
    {
        // Focus is true just for the push made inside SetPreview; the window gets a copy, so
        // resetting it afterwards affects later pushes alone.
        _state.Focus = true;
        SetViews();
        SetPreview();
        _state.Focus = false;
    }

    private void SetViews()
    {
        _state.PreviewMessageData.Dirtied?.Invoke();
        // The custom field is hidden on each opening, even if it was left open the last time.
        _state.CustomMessageData.Disabled = true;
        _state.CustomMessageData.Dirtied?.Invoke();
        // Without a messenger service both lists are empty, and the popup still opens.
        _state.EmojiData = _messenger?.SelectorEmojis() ?? [];
        _state.TextData = _messenger?.SelectorTexts(Localize) ?? [];
    }

    private void SetPreview()
    {
        var message = Data?.CreatedMessage;
        Sprite? sprite = null;
        if (message != null) _messenger?.GetEmojiSpriteOrDefault(message.EmojiID, out sprite);
        // A new record is built for each preview, while the custom field's record is kept and
        // changed in place. Both panels stay active even when the message has no text or no emoji.
        _state.PreviewMessageData = new BasicMessageView.ViewData
        {
            Message = message?.Message ?? string.Empty,
            Emoji = sprite,
            AttackResult = message?.AttackResult ?? string.Empty,
            EmojiActive = true,
            MessageActive = true,
        };
        Window?.SetState(_state);
    }

    private void OnEmojiPressed(MessengerEmojiItemView.ViewData item)
    {
        if (item == null || Data?.CreatedMessage is not { } message) return;
        // Edits the opener's own message object, so the choice is already in it before the popup
        // closes.
        message.EmojiID = item.ID;
        // The unicode falls back to empty when there is no service, the id is unknown or the emoji
        // has none, so that of an earlier emoji never remains beside a new id.
        message.EmojiUnicode = _messenger != null && _messenger.GetEmojiByID(item.ID, out var emoji) ? emoji.Unicode ?? string.Empty : string.Empty;
        SetPreview();
    }

    private void OnTextPressed(MessengerTextItemView.ViewData item)
    {
        if (Data?.CreatedMessage is not { } message) return;
        // A custom entry just opens the field; the message keeps its text until the field is
        // closed.
        if (item.Custom)
        {
            _state.CustomMessageData.Disabled = false;
            _state.CustomMessageData.Dirtied?.Invoke();
            Window?.SetState(_state);
            return;
        }
        message.Message = item.Message ?? string.Empty;
        SetPreview();
    }

    private void OnCustomMessageChanged(string text)
    {
        // Keeps the typing in the field's record alone; message and preview change in
        // OnCloseCustomMessage.
        _state.CustomMessageData.CustomInput.Text = text ?? string.Empty;
        _state.CustomMessageData.Dirtied?.Invoke();
        Window?.SetState(_state);
    }

    private void OnCloseCustomMessage()
    {
        var custom = _state.CustomMessageData;
        // Read before the field is cleared for its next use, as the next lines empty the same
        // record.
        var typed = custom.CustomInput.Text ?? string.Empty;
        custom.CustomInput.Text = string.Empty;
        custom.CustomInput.Dirty++;
        custom.Disabled = true;
        custom.Dirtied?.Invoke();
        Window?.SetState(_state);
        // Closing an empty field keeps the earlier choice: with the preset "Hi" chosen and nothing
        // typed, the message is still "Hi".
        if (typed.Length == 0 || Data?.CreatedMessage is not { } message) return;
        message.Message = typed;
        SetPreview();
    }

    private void OnDone()
    {
        // Fired before closing, so the opener gets its message first; without Data there is no
        // message to hand back and the popup just closes.
        if (Data != null) _signals.Fire(new MessageSelected(Data.OpenedFrom, Data.CreatedMessage));
        if (_orchestrator != null) _orchestrator.Close<MessengerSelectorController>();
        else Close();
    }
}

/// <summary>The selector popup's window: the emoji row, the text columns, the custom field and the preview.</summary>
public sealed class MessengerSelectorWindow : WiredWindow<MessengerSelectorController, MessengerSelectorWindow.ViewData>
{
    public struct ViewData
    {
        public List<MessengerEmojiItemView.ViewData> EmojiData;
        public List<MessengerTextColumnView.ViewData> TextData;
        public CustomMessageView.ViewData CustomMessageData;
        public BasicMessageView.ViewData PreviewMessageData;
        public bool Focus;
    }

    public UIGroupView<MessengerEmojiItemView.ViewData>? _emojiGroup;
    public UIGroupView<MessengerTextColumnView.ViewData>? _textGroup;
    public CustomMessageView? _customMessage;
    public BasicMessageView? _preview;

    public override void SetState(ViewData state)
    {
        _emojiGroup?.SetState(state.EmojiData);
        _textGroup?.SetState(state.TextData);
        // The groups are fixed rows that start at their first item; there is no scroll to bring back on Focus.
        _customMessage?.SetState(state.CustomMessageData);
        // The controller changes this record in place and passes the same instance again, so its
        // callback is invoked to announce changes that the unchanged reference does not show.
        state.CustomMessageData?.Dirtied?.Invoke();
        _preview?.SetState(state.PreviewMessageData);
    }
}
