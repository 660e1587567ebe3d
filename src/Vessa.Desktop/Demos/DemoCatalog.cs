/*
 * Holds one shared instance of each demo, created when the class is first used, and finds them by
 * their `Name`; a new demo must be added to the list to be found.
 */
namespace Vessa.Desktop.Demos;

/// <summary>Every demo the program knows, by name.</summary>
public static class DemoCatalog
{
    public static readonly IReadOnlyList<IDemo> All =
    [
        new TestPatternDemo(),
        new UiDemo(),
        new AnimDemo(),
        new CardGridDemo(motion: false),
        new CardGridDemo(motion: true),
        new WindowsDemo(),
        new PicturesDemo(),
        new BackgroundsDemo(),
        new ListsDemo(),
        new MainScreenDemo(),
        new ChatScreenDemo(),
        new ProgressionDemo(),
        new AttackDemo(),
    ];

    public static bool TryGet(string name, out IDemo demo)
    {
        // Case is ignored and the first match wins, so names should stay unique. On failure `demo`
        // is null despite its type.
        demo = All.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase))!;
        return demo != null;
    }
}
