/*
 * Resizes its own node from measured sizes, one axis per SetLayout method, both through Fit.
 * Changing a mode, enabling or disabling the component marks the node for a layout rebuild.
 */
using Kiln.Scenes;

namespace Kiln.Layout;

/// <summary>Sizes its own node to the minimum or preferred size of its layout elements (a label, a group).</summary>
public sealed class FitToContent : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    /// <summary>
    /// Setting the current value again returns early and queues no rebuild.
    /// </summary>
    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit == value) return; _horizontalFit = value; MarkDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit == value) return; _verticalFit = value; MarkDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis is neither measured nor resized, so its size stays as it was.
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(Transform, axis) : LayoutUtility.GetPreferredSize(Transform, axis);
        Transform.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty()
    {
        // Without a node or a scene nothing is queued, so the modes can be set before the
        // component is placed.
        if (NodeOrNull?.Scene == null) return;
        LayoutRebuilder.MarkLayoutForRebuild(Transform);
    }
}
