using Vessa.UI;

namespace Wired;

public static class WiredExtensions
{
    /// <summary>The first controller of the list, in list order, that drives windows of <paramref name="type"/>; null when none does.</summary>
    public static IWiredController? GetByType(this IReadOnlyList<IWiredController>? controllers, UiPrefabType type)
    {
        if (controllers == null) return null;
        for (var i = 0; i < controllers.Count; i++)
        {
            if (controllers[i].PrefabType == type) return controllers[i];
        }
        return null;
    }
}
