using Kiln.Scenes;
using Data.Support;
using Kiln.Diagnostics;
using Kiln.Injection;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.App;

/// <summary>
/// The support popup: an address and a message, checked and then sent to the back-end. Its texts stay
/// while it is open and across a failed send, so the player can try again; closing it or a successful
/// send (which replaces it with the thank-you popup) empties them. While a message is on its way the
/// send button is off, so a double tap sends once.
/// </summary>
public class SupportController : WiredController<SupportWindow.ViewData>
{
    public const string EventSend = "SEND";
    public const string EventMessageChange = "MESSAGE_CHANGE";
    public const string EventEmailChange = "EMAIL_CHANGE";
    public const string ErrLengthKey = "SupportErrLength";
    public const string ErrEmailKey = "SupportErrEmail";
    public const string PurchaseFailedMessageKey = "SupportPurchaseFailedMessage";
    public const string FailedText = "Something went wrong";

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private SupportService _supportService = null!;
    [Inject] private AlertController _alertController = null!;

    private SupportData _supportData = Empty();
    private SupportWindow.ViewData _state = new()
    {
        EmailData = new SimpleUiInput.ViewData { EventName = EventEmailChange, SelectEvent = string.Empty, Text = string.Empty },
        MessageData = new SimpleUiInput.ViewData { EventName = EventMessageChange, SelectEvent = string.Empty, Text = string.Empty },
        SendButton = new SimpleUiButton.ViewData(EventSend, false),
    };

    // The send in flight; a reply for an earlier one (the popup was closed meanwhile) changes nothing.
    private int _sending;
    private int _sends;

    public override UiPrefabType PrefabType => UiPrefabType.Support;

    /// <summary>The record being edited.</summary>
    public SupportData Data => _supportData;

    public bool Sending => _sending != 0;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public override void Open(object? parameters)
    {
        if (parameters is SupportType type)
        {
            switch (type)
            {
                case SupportType.Regular:
                    _supportData.Type = SupportType.Regular;
                    break;
                case SupportType.PurchaseFailure:
                    SetMessage(Localize(PurchaseFailedMessageKey));
                    _supportData.Type = SupportType.PurchaseFailure;
                    break;
                default:
                    Log.Warning($"SupportController.Open :: {type} is not opened from here, the message keeps its type");
                    break;
            }
        }
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe<string>(EventEmailChange, text =>
        {
            SetEmail(text);
            Show();
        });
        Window.EventDispatcher.Subscribe<string>(EventMessageChange, text =>
        {
            SetMessage(text);
            Show();
        });
        Window.EventDispatcher.Subscribe(EventSend, Send);
        Window.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, () =>
        {
            Clear();
            _orchestrator.Close<SupportController>();
        });
    }

    public override void OnOpen() => Show();

    public void Send()
    {
        if (Sending) return;
        switch (_supportData.IsDataValid())
        {
            case SupportDataValid.Length:
                _alertController.ShowAlert(Localize(ErrLengthKey), AlertType.Error);
                return;
            case SupportDataValid.Email:
                _alertController.ShowAlert(Localize(ErrEmailKey), AlertType.Error);
                return;
        }
        var send = ++_sends;
        _sending = send;
        SetSendEnabled(false);
        if (!_supportService.SendMessage(_supportData, ok => OnSent(send, ok)))
        {
            EndSend();
            _alertController.ShowAlert(FailedText, AlertType.Error);
        }
    }

    private void OnSent(int send, bool success)
    {
        if (send != _sending) return;
        EndSend();
        if (!success)
        {
            _alertController.ShowAlert(FailedText, AlertType.Error);
            return;
        }
        Clear();
        _orchestrator.OpenAndClose<SupportSentController, SupportController>();
    }

    private void EndSend()
    {
        _sending = 0;
        SetSendEnabled(true);
    }

    private void SetSendEnabled(bool enabled)
    {
        _state.SendButton = new SimpleUiButton.ViewData(EventSend, !enabled);
        Show();
    }

    private void SetEmail(string? text)
    {
        _supportData.Email = text ?? string.Empty;
        _state.EmailData.Text = _supportData.Email;
    }

    private void SetMessage(string? text)
    {
        _supportData.Message = text ?? string.Empty;
        _state.MessageData.Text = _supportData.Message;
    }

    /// <summary>Empties both texts and forgets a send in flight: its reply no longer concerns this popup.</summary>
    private void Clear()
    {
        _supportData = Empty();
        _state.EmailData.Text = string.Empty;
        _state.MessageData.Text = string.Empty;
        _state.EmailData.Dirty++;
        _state.MessageData.Dirty++;
        if (Sending) EndSend();
    }

    private void Show()
    {
        if (Window.IsAlive()) Window!.SetState(_state);
    }

    private static SupportData Empty() => new() { Email = string.Empty, Subject = string.Empty, Message = string.Empty, Type = SupportType.Regular };
}

public class SupportWindow : WiredWindow<SupportController, SupportWindow.ViewData>
{
    public struct ViewData
    {
        public SimpleUiInput.ViewData EmailData;
        public SimpleUiInput.ViewData MessageData;
        public SimpleUiButton.ViewData SendButton;
    }

    public SimpleUiInput? _email;
    public SimpleUiInput? _message;
    public SimpleUiButton? _button;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _email?.SetState(state.EmailData);
        _message?.SetState(state.MessageData);
        _button?.SetState(state.SendButton);
    }
}

/// <summary>The thank-you popup after a message was sent; "CLOSE" closes it.</summary>
public class SupportSentController : WiredController<SupportSentWindow.ViewData>
{
    [Inject] private UiOrchestrator _orchestrator = null!;

    public override UiPrefabType PrefabType => UiPrefabType.SupportSent;

    protected override void OnWindowBound() =>
        Window!.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<SupportSentController>());
}

public class SupportSentWindow : WiredWindow<SupportSentController, SupportSentWindow.ViewData>
{
    public struct ViewData { }
}
