using Vessa.UI;

namespace Wired;

/// <summary>
/// The full-screen window that takes every touch while the game waits for an outside operation.
/// It counts no nested uses: the first close hides it.
/// </summary>
public class TouchBlockerController : WiredController<TouchBlockerWindow.ViewData>
{
    public override UiPrefabType PrefabType => UiPrefabType.TouchBlocker;
}

public class TouchBlockerWindow : WiredWindow<TouchBlockerController, TouchBlockerWindow.ViewData>
{
    public struct ViewData { }
}
