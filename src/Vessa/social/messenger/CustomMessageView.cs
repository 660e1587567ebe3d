/*
 * Shows the custom-text input and reports when the player closes it. The typed text does not
 * travel with the close event; it reaches the window earlier, through the input's own change
 * event.
 */
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Social.Messenger;

/// <summary>The custom-text field of the message selector; its close button confirms the typed text.</summary>
public class CustomMessageView : ObjectUIView<CustomMessageView.ViewData>
{
    public const string EventCloseCustomMessage = "CLOSE_CUSTOM_MESSAGE";

    public sealed class ViewData : IDirty, IViewData
    {
        public SimpleUiInput.ViewData CustomInput;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public SimpleUiInput? _input;
    public ButtonDelegate? _closeButton;

    private readonly Action _onClose;

    public CustomMessageView() => _onClose = OnClose;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_closeButton.IsAlive()) return;
        // Removing the stored delegate before adding it keeps a repeated set-up from making one
        // click dispatch the close event twice.
        _closeButton!.RemoveListener(_onClose);
        _closeButton.AddListener(_onClose);
    }

    public override void Render()
    {
        if (State != null) _input?.SetState(State.CustomInput);
    }

    private void OnClose() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(null, null, EventCloseCustomMessage));
}
