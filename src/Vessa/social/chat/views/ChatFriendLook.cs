using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Social.Chat;

/// <summary>
/// The friend's picture and typing line of a chat view (a friend row, the open chat's header). The
/// picture is asked of the picture cache for the shown friend only, and a view given another friend
/// stops listening for the one before; the typing line is switched only when typing starts or ends.
/// </summary>
public sealed class ChatFriendLook(ISpriteListener<FacebookImageAsset, string> listener)
{
    private readonly ISpriteListener<FacebookImageAsset, string> _listener = listener ?? throw new ArgumentNullException(nameof(listener));
    private string? _requestedId;

    /// <summary>Whether the typing line shows now.</summary>
    public bool ShowsTyping { get; private set; }

    /// <summary>Asks for the friend's picture, applied at once when the cache has it; no id clears the picture.</summary>
    public void RequestPicture(FbImageLoader? loader, string? fbId, RawImage? picture)
    {
        if (_requestedId != null && !string.Equals(_requestedId, fbId, StringComparison.Ordinal)) loader?.RemoveListener(_requestedId, _listener);
        if (string.IsNullOrWhiteSpace(fbId))
        {
            _requestedId = null;
            if (picture.IsAlive()) picture!.Texture = null;
            return;
        }
        _requestedId = fbId;
        if (loader != null && loader.GetOrRequestAsync(fbId, _listener, out var asset)) ApplyPicture(picture, fbId, asset);
    }

    /// <summary>A recycled view may hear of the picture it asked for before: only the shown friend's applies.</summary>
    public static void ApplyPicture(RawImage? picture, string? shownFbId, FacebookImageAsset value)
    {
        if (!string.IsNullOrWhiteSpace(shownFbId) && string.Equals(shownFbId, value.FbID, StringComparison.Ordinal)) picture.TrySetTexture(value.Image);
    }

    /// <summary>Shows the typing line, and hides the last message (when the view has one) while it shows.</summary>
    public void ShowTyping(bool typing, Node? typingLine, Label? lastMessage = null)
    {
        ShowsTyping = typing;
        typingLine.TrySetActive(typing);
        lastMessage.TrySetSceneNodeActive(!typing);
    }

    /// <summary>Every frame: switches the typing line when the friend's typing started or ended since it was shown.</summary>
    public void UpdateTyping(FriendVictim? friend, Node? typingLine, Label? lastMessage = null)
    {
        if (friend != null && friend.IsCurrentlyTyping != ShowsTyping) ShowTyping(!ShowsTyping, typingLine, lastMessage);
    }
}
