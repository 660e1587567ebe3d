using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>The pager's map from a section index to its window kind.</summary>
public interface ISectionController
{
    /// <summary>0 Shop, 1 Armory, 2 Home, 3 Chat, 4 Leaderboard; None for any other index.</summary>
    UiPrefabType ScreenAtIndex(int index);
}

/// <summary>The pager's five sections in index order, their window kinds and their activity bits.</summary>
public static class PagerSections
{
    public const int HomeIndex = 2;
    public const int ChatIndex = 3;

    private static readonly UiPrefabType[] Kinds = [UiPrefabType.Shop, UiPrefabType.Armory, UiPrefabType.Home, UiPrefabType.Chat, UiPrefabType.Leaderboard];

    // The activity bit numbers follow the fields of SectionScrollState (Shop, Armory, Home, Leaderboard, Chat).
    private static readonly int[] Bits = [0, 1, 2, 4, 3];

    public static int Count => Kinds.Length;

    public static UiPrefabType At(int index) => (uint)index < (uint)Kinds.Length ? Kinds[index] : UiPrefabType.None;

    /// <summary>The pager index of a section's window kind; any other kind counts as Home.</summary>
    public static int IndexOf(UiPrefabType kind)
    {
        var index = Array.IndexOf(Kinds, kind);
        return index < 0 ? HomeIndex : index;
    }

    /// <summary>The activity bit number of the section at a pager index; -1 for any other index.</summary>
    public static int BitAt(int index) => (uint)index < (uint)Bits.Length ? Bits[index] : -1;

    /// <summary>The activity mask of the section at a pager index; 0 for any other index.</summary>
    public static int MaskAt(int index) => (uint)index < (uint)Bits.Length ? 1 << Bits[index] : 0;
}
