using Kiln.Layout;
using Kiln.Scenes;

namespace Vessa.App;

/// <summary>
/// On the root of the main view: what the start-up sequence hands to the layout code once the view
/// exists — the section pages that take the computed width, the areas kept inside the safe area,
/// and the parent under which popups are placed.
/// </summary>
public sealed class MainViewHelper : Component
{
    public LayoutElement[] Sections = [];

    public RectTransform[] Transforms = [];

    public RectTransform? PopupTransform;
}
