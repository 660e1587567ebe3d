namespace Vessa.UI;

/// <summary>The window kind now considered to be on screen; one shared instance, written by the window orchestrator.</summary>
public sealed class CurrentScreenType
{
    public UiPrefabType Type { get; set; } = UiPrefabType.None;
}
