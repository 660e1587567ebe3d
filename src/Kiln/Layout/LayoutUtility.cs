/*
 * Answers what size a node wants by scanning its components, for groups that divide their space.
 * The axis methods pick width or height (0 is horizontal), and the named methods pass a reader to
 * Get, which chooses among competing elements. Nothing is cached, so the elements' calculate calls
 * must have run for that axis first.
 */
using Kiln.Scenes;

namespace Kiln.Layout;

/// <summary>Reads a node's layout sizes from its <see cref="ILayoutElement"/>s (priority, then the largest set value).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different elements, so the
    /// larger is taken: minimum 50 with preferred 30 gives 50. LinearLayoutGroup needs this order
    /// for its clamping.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinWidth, 0), Get(rect, static e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.MinHeight, 0), Get(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0);

    /// <summary>True when the node is left out of its parent's layout group.</summary>
    public static bool IsIgnored(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A disabled ignorer has no effect; one that is not a Behaviour has no enabled state
            // and counts whenever its flag is set.
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        }
        return false;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var result = fallback;
        var priority = int.MinValue;
        var components = rect.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element) continue;
            if (components[i] is Behaviour { IsActiveAndEnabled: false } || !components[i].IsAlive()) continue;
            var value = read(element);
            // Unset values are skipped before priorities are compared, so a high-priority element
            // with -1 lets a lower one decide.
            if (value < 0 || float.IsNaN(value)) continue;
            // Priority beats size: 120 at priority 0 loses to 80 at priority 1, while 80 and 100
            // at the same priority give 100.
            if (element.LayoutPriority > priority)
            {
                result = value;
                priority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == priority && value > result)
            {
                result = value;
            }
        }
        return result;
    }
}
