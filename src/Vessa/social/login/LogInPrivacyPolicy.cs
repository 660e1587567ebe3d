using Kiln.App;
using Kiln.Diagnostics;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.Social;

/// <summary>
/// The privacy text of the log-in window: a click on one of its links opens that link through the URL
/// opener, which opens only http and https links.
/// </summary>
public sealed class LogInPrivacyPolicy : Behaviour, IPointerClickHandler
{
    public const string MainCameraName = "Main Camera";

    public Label? _text;

    [Inject(Optional = true)] public UrlOpener? _urlOpener;

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!_text.IsAlive()) return;
        var camera = Node.Scene?.Find(MainCameraName)?.GetComponent<Camera>();
        if (!_text!.TryGetLinkAt(eventData.Position, camera, out var link)) return;
        if (_urlOpener == null) Log.Warning("LogInPrivacyPolicy :: no URL opener, the link stays closed");
        else _urlOpener.OpenUrl(link.Id);
    }
}
