using Kiln.Scenes;
using Kiln.UI;
using qmx.core.automation;

namespace qmx.core.ui;

/// <summary>
/// The root component of every window: its UI event dispatcher, its open flag and the show/hide
/// rule. A window with a <see cref="Canvas"/> is shown and hidden by enabling that canvas, so its
/// object stays active (and gets no disable step); any other window by activating its object.
/// </summary>
public class BaseWindowSimple : Behaviour, IUIWindow
{
    /// <summary>Set by the window template when the window shows and hides through this canvas.</summary>
    public Canvas? Canvas;

    private UIEventDispatcher<UIEventArgs>? _eventDispatcher;

    /// <summary>The open flag; it can differ from the object's active state.</summary>
    protected bool Active;

    /// <summary>Created at the first read, then the same dispatcher for the window's lifetime.</summary>
    public UIEventDispatcher<UIEventArgs> EventDispatcher => _eventDispatcher ??= new UIEventDispatcher<UIEventArgs>();

    /// <summary>The scripted input action for a target; windows have none.</summary>
    public virtual IAutomationAction? GetAction(object target) => null;

    public bool IsActive() => Active;

    public void SetActive(bool state)
    {
        OnSettingActive(state);
        Active = state;
        if (!Canvas.IsAlive())
        {
            Node.TrySetActive(state);
            return;
        }
        // A node inactive only through an ancestor already has its own flag set: this changes nothing then.
        if (state && !Node.ActiveInHierarchy) Node.TrySetActive(true);
        Canvas!.Enabled = state;
    }

    /// <summary>Runs first in <see cref="SetActive"/>, before anything is shown or hidden.</summary>
    protected virtual void OnSettingActive(bool state) { }
}
