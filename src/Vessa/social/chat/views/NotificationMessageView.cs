using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.Social.Messenger;

namespace Vessa.Social.Chat;

/// <summary>
/// One chat event in the in-game banner: a friend's message, an attack notification or a battle
/// outcome, with the friend's picture. Everything is applied when the record is set; names and
/// message texts come from other players and are shown as typed.
/// </summary>
public class NotificationMessageView : UIView<NotificationMessageView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    /// <summary>Characters of a message shown in the banner before it is cut.</summary>
    public const int MaxMessageLength = 27;
    public const string CutSuffix = "..";

    public record struct ViewData(ChatType ChatType, string FbId, string Name, string Text1, string Text2, int EmojiId) : IViewData
    {
        public bool Disabled { get; set; }
    }

    public Node? _messageGroup;
    public Node? _attackGroup;
    public Node? _outcomeGroup;
    public Label? _name;
    public Label? _message;
    public Label? _statusText1;
    public Label? _statusText2;
    public Image? _emoji;
    public Label? _outcomeTitle;
    public Label? _outcomeText;
    public RawImage? _picture;

    [Inject(Optional = true)] public FbImageLoader? _pictureLoader;
    [Inject(Optional = true)] public MessengerService? _messenger;

    private string? _fbId;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        Apply(state);
    }

    // Drawn in SetState; nothing is left for the frame step.
    public override void Render() { }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (result.Success) ApplyPicture(value);
    }

    /// <summary>The first <see cref="MaxMessageLength"/> characters, with <see cref="CutSuffix"/> when there were more.</summary>
    public static string Shorten(string? text)
    {
        text ??= string.Empty;
        return text.Length > MaxMessageLength ? string.Concat(text.AsSpan(0, MaxMessageLength), CutSuffix) : text;
    }

    private void Apply(ViewData state)
    {
        RequestPicture(state.FbId);
        _messageGroup.TrySetActive(state.ChatType == ChatType.Message);
        _attackGroup.TrySetActive(state.ChatType == ChatType.AttackNotification);
        _outcomeGroup.TrySetActive(state.ChatType == ChatType.BattleOutcome);
        switch (state.ChatType)
        {
            case ChatType.BattleOutcome:
                _outcomeTitle.TrySetText(state.Text1 ?? string.Empty);
                _outcomeText.TrySetPlayerText(state.Text2 ?? string.Empty);
                break;
            case ChatType.AttackNotification:
                _statusText1.TrySetSceneNodeActive(!string.IsNullOrEmpty(state.Text1));
                _statusText1.TrySetPlayerText(state.Text1 ?? string.Empty);
                _statusText2.TrySetPlayerText(state.Text2 ?? string.Empty);
                if (_messenger != null && _emoji.IsAlive())
                {
                    _messenger.GetEmojiSpriteOrDefault(state.EmojiId, out var sprite);
                    _emoji.TrySetSprite(sprite);
                }
                break;
            case ChatType.Message:
                _name.TrySetPlayerText(state.Name ?? string.Empty);
                _message.TrySetPlayerText(Shorten(state.Text1));
                break;
        }
    }

    private void RequestPicture(string? fbId)
    {
        if (_pictureLoader == null) return;
        if (_fbId != null && !string.Equals(_fbId, fbId, StringComparison.Ordinal)) _pictureLoader.RemoveListener(_fbId, this);
        _fbId = fbId ?? string.Empty;
        if (_pictureLoader.GetOrRequestAsync(_fbId, QueuePriority.High, this, out var asset)) ApplyPicture(asset);
    }

    private void ApplyPicture(FacebookImageAsset value)
    {
        if (string.Equals(_fbId, value.FbID, StringComparison.Ordinal)) _picture.TrySetTexture(value.Image);
    }
}
