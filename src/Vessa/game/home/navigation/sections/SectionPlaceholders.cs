using qmx.core.commerce;
using Kiln.UI;
using Vessa.Commerce;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// A section page whose screen is not built yet: a titled window whose controller answers what the
/// pager, the footer and the window service ask of that section. Each goes when its screen lands.
/// </summary>
public abstract class SectionPlaceholderController : WiredController<SectionPlaceholderData>
{
    public override void OnUpdate() => Window?.SetState(new SectionPlaceholderData(PrefabType));
}

/// <summary>The record of a section page not built yet: its kind, which gives its title.</summary>
public readonly record struct SectionPlaceholderData(UiPrefabType Kind);

/// <summary>The placeholder window of one section kind.</summary>
public sealed class SectionPlaceholderWindow<TController> : WiredWindow<TController, SectionPlaceholderData>
    where TController : SectionPlaceholderController
{
    public Label? Title;

    private UiPrefabType _shown;

    public override void SetState(SectionPlaceholderData state)
    {
        // The title is looked up when the kind changes, not every frame.
        if (Title == null || state.Kind == _shown) return;
        _shown = state.Kind;
        Title.Text = SectionTitles.Of(state.Kind);
    }
}

/// <summary>The page titles of the sections.</summary>
public static class SectionTitles
{
    public static string Of(UiPrefabType kind) => NavigationTexts.Localize(NavigationTexts.SectionTitleKey(kind));
}
