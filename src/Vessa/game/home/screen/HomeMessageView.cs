using qmx.core.ui;
using Vessa.Social.Messenger;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>
/// A friend's last message with a button for the history of their messages; the home window holds
/// none of it. The owner opens and closes the history through the records it hands in.
/// </summary>
public sealed class HomeMessageView : ObjectUIView<HomeMessageView.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
        public SimpleUiButton.ViewData MoreButton;
        public MessengerHistoryView.ViewData HistoryView;
        public BasicMessageView.ViewData BaseMessage = new();
    }

    public BasicMessageView? _baseMessage;
    public MessengerHistoryView? _historyView;
    public SimpleUiButton? _moreButton;
    public bool _historyOpen;

    public override void Render()
    {
        if (State is not { } state) return;
        _baseMessage?.SetState(state.BaseMessage);
        _historyView?.SetState(state.HistoryView);
        _moreButton?.SetState(state.MoreButton);
    }
}
