namespace Vessa.UI;

/// <summary>
/// A change of screen (<see cref="OnClose"/> false), or the report that the window of kind
/// <see cref="Type"/> has finished closing (<see cref="OnClose"/> true), which the popup queue waits for.
/// </summary>
public sealed class ScreenChangedSignal
{
    public ScreenChangedSignal(UiPrefabType type, bool onClose)
    {
        Type = type;
        OnClose = onClose;
    }

    public bool OnClose { get; }

    public UiPrefabType Type { get; }

    public override string ToString() => $"{nameof(ScreenChangedSignal)}({Type}, {nameof(OnClose)}={OnClose})";
}
