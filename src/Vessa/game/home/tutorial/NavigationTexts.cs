using qmx.strategy.localization;

namespace Vessa.Navigation;

/// <summary>The navigation screens' texts from the localization table, and the keys they use.</summary>
public static class NavigationTexts
{
    public const string TutorialOkKey = "TutorialOk";

    /// <summary>The page title key of a section: "Section" and the kind's name.</summary>
    public static string SectionTitleKey(UI.UiPrefabType kind) => "Section" + kind;

    /// <summary>The footer label key of a section: "Footer" and the kind's name.</summary>
    public static string FooterLabelKey(UI.UiPrefabType kind) => "Footer" + kind;

    public static string Localize(string? key) => string.IsNullOrEmpty(key) ? string.Empty : Localization.Instance.GetValue(key);
}
