using Kiln.App;
using Kiln.Diagnostics;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// Opens the link of its rich text under the pointer. The link's id comes from the markup, so it goes
/// only through the URL opener, which opens absolute http and https links and refuses the rest.
/// Player text reaches labels escaped and so cannot carry a link.
/// </summary>
public class OpenHyperLink : UIView<OpenHyperLink.ViewData>, IPointerClickHandler
{
    public const string MainCameraName = "Main Camera";

    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
    }

    public Label? _textGlyphset;

    // Filled by the container; without an opener no link opens.
    [Inject(Optional = true)] public UrlOpener? _urlOpener;

    public override void Render() { }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!_textGlyphset.IsAlive()) return;
        var camera = Node.Scene?.Find(MainCameraName)?.GetComponent<Camera>();
        if (!_textGlyphset!.TryGetLinkAt(eventData.Position, camera, out var link)) return;
        if (_urlOpener == null)
        {
            Log.Warning("OpenHyperLink.OnPointerClick :: no URL opener, the link stays closed");
            return;
        }
        _urlOpener.OpenUrl(link.Id);
    }
}
