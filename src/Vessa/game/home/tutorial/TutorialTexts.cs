namespace Vessa.Navigation;

/// <summary>The tutorial's texts from the localization table.</summary>
internal static class TutorialTexts
{
    public static string Localize(string? key) => key ?? string.Empty;
}
