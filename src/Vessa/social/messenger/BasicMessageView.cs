using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Social.Messenger;

/// <summary>
/// The small message bubble: an emoji, a text and the attack's result line. The text may be the
/// player's own typing, so it is shown as typed (escaped on a rich label).
/// </summary>
public class BasicMessageView : ObjectUIView<BasicMessageView.ViewData>
{
    public sealed class ViewData : IDirty, IViewData
    {
        public string AttackResult = string.Empty;
        public string Message = string.Empty;
        public Sprite? Emoji;
        public bool EmojiActive;
        public bool MessageActive;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public Label? _message;
    public Label? _attackResult;
    public Image? _emoji;
    public Node? _emojiPanel;
    public Node? _messagePanel;

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _message.TrySetPlayerText(state.Message);
        _attackResult.TrySetText(state.AttackResult);
        if (_emoji.IsAlive()) _emoji!.Sprite = state.Emoji;
        if (_emojiPanel.IsAlive()) _emojiPanel!.SetActive(state.EmojiActive);
        if (_messagePanel.IsAlive()) _messagePanel!.SetActive(state.MessageActive);
    }
}
