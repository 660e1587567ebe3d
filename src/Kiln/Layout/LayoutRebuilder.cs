using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Layout;

/// <summary>
/// Runs the layout of one engine in its layout step. Layout is rebuilt only where something changed:
/// a layout component's setting, a label's text (they mark their layout root), or, noticed without
/// notification, a group's size or set of active children. An unchanged tree costs one cheap check per
/// group. A rebuild computes the horizontal sizes bottom-up, sets them top-down, then does the same
/// vertically, so a group's height can depend on widths it has just given its children.
/// </summary>
public sealed class LayoutRebuilder
{
    private const int MaxPasses = 4;

    private readonly List<LayoutGroup> _groups = [];
    private readonly List<Node> _dirty = [];

    internal LayoutRebuilder()
    {
    }

    /// <summary>The layout roots waiting for this frame's layout step (diagnostics).</summary>
    public IReadOnlyList<Node> Pending => _dirty;

    /// <summary>Number of roots rebuilt in the last layout step (diagnostics and benchmarks).</summary>
    public int LastRebuildCount { get; private set; }

    /// <summary>Marks the layout that contains <paramref name="rect"/> to be rebuilt in this frame's layout step.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        rect.Node.Scene?.Engine.Layout.Mark(rect.Node);
    }

    /// <summary>Rebuilds the layout containing <paramref name="rect"/> now (a view that must measure before the frame ends).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var root = FindRoot(rect.Node);
        if (root != null) Rebuild(root);
    }

    internal static void Register(LayoutGroup group)
    {
        var rebuilder = group.Node.Scene?.Engine.Layout;
        if (rebuilder != null && !rebuilder._groups.Contains(group)) rebuilder._groups.Add(group);
    }

    internal static void Unregister(LayoutGroup group)
    {
        group.Node.Scene?.Engine.Layout._groups.Remove(group);
    }

    private void Mark(Node node)
    {
        var root = FindRoot(node);
        if (root != null && !_dirty.Contains(root)) _dirty.Add(root);
    }

    /// <summary>Runs the layout step: rebuilds marked and changed layouts until they are stable.</summary>
    public void Run()
    {
        LastRebuildCount = 0;
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            for (var i = 0; i < _groups.Count; i++)
            {
                var group = _groups[i];
                if (group.IsActiveAndEnabled && group.HasChangedSinceLayout()) Mark(group.Node);
            }
            if (_dirty.Count == 0) return;
            for (var i = 0; i < _dirty.Count; i++)
            {
                var root = _dirty[i];
                if (!root.ActiveInHierarchy || !root.IsAlive()) continue;
                Rebuild(root);
                LastRebuildCount++;
            }
            _dirty.Clear();
        }
    }

    private static Node? FindRoot(Node node)
    {
        var root = node;
        while (root.Parent != null && HasEnabled<ILayoutGroup>(root.Parent)) root = root.Parent;
        return HasEnabled<ILayoutController>(root) ? root : null;
    }

    private static void Rebuild(Node root)
    {
        Calculate(root, true);
        Control(root, true);
        Calculate(root, false);
        Control(root, false);
    }

    private static void Calculate(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        if (HasEnabled<ILayoutGroup>(node))
        {
            for (var i = 0; i < node.ChildCount; i++) Calculate(node.GetChild(i), horizontal);
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !IsOn(components[i])) continue;
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    private static void Control(Node node, bool horizontal)
    {
        if (!node.ActiveInHierarchy || !HasEnabled<ILayoutController>(node)) return;
        var components = node.Components;
        // Self controllers first: a fitted group places its children in its new size.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController controller || !IsOn(components[i])) continue;
                if ((controller is ILayoutSelfController) != (round == 0)) continue;
                if (horizontal) controller.SetLayoutHorizontal();
                else
                {
                    controller.SetLayoutVertical();
                    if (controller is LayoutGroup group) group.RememberLayout();
                }
            }
        }
        for (var i = 0; i < node.ChildCount; i++) Control(node.GetChild(i), horizontal);
    }

    private static bool HasEnabled<T>(Node node) where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && IsOn(components[i])) return true;
        }
        return false;
    }

    private static bool IsOn(Component component) =>
        component.IsAlive() && component is not Behaviour { Enabled: false };
}
