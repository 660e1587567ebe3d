using Kiln.Scenes;
using qmx.core.extensions;
using qmx.core.pools;
using qmx.core.ui;

namespace Wired;

/// <summary>
/// The window as its controller holds it: the close operations, and the discovery of the window's
/// elements (every <see cref="IWindowElement"/> of its subtree down to, not into, nested windows)
/// with the set-up and update passes over them. The element list is rebuilt on every pass.
/// </summary>
public abstract class AWiredWindow<TState> : UIWindowSimple<TState>
{
    private static readonly Func<Node, bool> SkipRule = node => Skip(node.Transform);

    /// <summary>Closes with the close animation when there is one.</summary>
    public abstract void CloseWithAnimation();

    public abstract bool CheckIfHasAnimator();

    /// <summary>Closes at once.</summary>
    public abstract void Close();

    /// <summary>Sets up every element with this window; once, at creation.</summary>
    protected void InitializeChildren()
    {
        var elements = ListPool<IWindowElement>.Allocate();
        GetWindowElements(elements);
        // The count is read again each step: a set-up may add elements of its own.
        for (var i = 0; i < elements.Count; i++) elements[i].SetUp(this);
        ListPool<IWindowElement>.Free(elements);
    }

    /// <summary>Runs every element's update now, for a controller that wants a new state shown at once.</summary>
    public void UpdateElements()
    {
        var elements = ListPool<IWindowElement>.Allocate();
        GetWindowElements(elements);
        for (var i = 0; i < elements.Count; i++) elements[i].Update();
        ListPool<IWindowElement>.Free(elements);
    }

    /// <summary>The elements on the window's own node first, then the descendants' depth first in child order, inactive ones included.</summary>
    protected void GetWindowElements(List<IWindowElement> windowElements)
    {
        windowElements.Clear();
        Node.GetComponents(windowElements);
        Node.GetChildRecursive(windowElements, SkipRule);
    }

    /// <summary>A nested window: its subtree belongs to it alone.</summary>
    private static bool Skip(RectTransform obj) => obj.Node.GetComponent<IUIWindow>() != null;
}
