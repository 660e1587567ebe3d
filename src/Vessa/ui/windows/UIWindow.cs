using Kiln.Resources;

namespace Vessa.UI;

/// <summary>A window kind's template as the window-template cache holds it.</summary>
public sealed class UIWindow
{
    internal UIWindow(Template prefab, UiPrefabType type)
    {
        Prefab = prefab;
        Type = type;
    }

    /// <summary>The template the window orchestrator instantiates.</summary>
    public Template Prefab { get; }

    public UiPrefabType Type { get; }
}
