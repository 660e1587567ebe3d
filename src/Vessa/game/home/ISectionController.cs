using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>The pager's map from a section index to its window kind.</summary>
public interface ISectionController
{
    /// <summary>0 Shop, 1 Armory, 2 Home, 3 Chat, 4 Leaderboard; None for any other index.</summary>
    UiPrefabType ScreenAtIndex(int index);
}

/// <summary>The pager's five sections in index order.</summary>
public static class PagerSections
{
    public const int HomeIndex = 2;

    private static readonly UiPrefabType[] Kinds = [UiPrefabType.Shop, UiPrefabType.Armory, UiPrefabType.Home, UiPrefabType.Chat, UiPrefabType.Leaderboard];

    public static int Count => Kinds.Length;

    public static UiPrefabType At(int index) => (uint)index < (uint)Kinds.Length ? Kinds[index] : UiPrefabType.None;
}
