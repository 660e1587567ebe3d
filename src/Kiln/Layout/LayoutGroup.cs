using System.Numerics;
using Kiln.Scenes;

namespace Kiln.Layout;

/// <summary>
/// Base of the components that place their node's active children (those not ignoring layout). It is
/// also a layout element whose sizes are its children's totals plus padding. It rebuilds when one of its
/// settings changes, its size changes or its set of active children changes.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _rectChildren = [];
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    // What the last layout saw, so a change shows without any notification.
    private Vector2 _seenSize = new(float.NaN);
    private int _seenChildren;
    private bool _laidOut;
    private int _seenOrder = -1;

    public RectOffset Padding { get => _padding; set => Set(ref _padding, value); }

    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    /// <summary>The children placed by the last layout, in child order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.ActiveInHierarchy || !child.IsAlive() || LayoutUtility.IsIgnored(child)) continue;
            _rectChildren.Add(child.Transform);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>Offset from the start edge (left, or top) for content of the given size, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = axis == 0 ? Transform.Size.X : Transform.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.Vertical();

    /// <summary>
    /// Places a child along one axis at <paramref name="position"/> from the start edge (left or top),
    /// anchored to the top left, optionally setting its size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            anchorMin.X = 0;
            anchorMax.X = 0;
            var s = size ?? sizeDelta.X;
            sizeDelta.X = s;
            anchored.X = position + s * child.Pivot.X * child.LocalScale.X;
        }
        else
        {
            anchorMin.Y = 1;
            anchorMax.Y = 1;
            var s = size ?? sizeDelta.Y;
            sizeDelta.Y = s;
            anchored.Y = -position - s * (1f - child.Pivot.Y) * child.LocalScale.Y;
        }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Register(this);
        MarkDirty();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Unregister(this);
        if (Node.Parent != null) LayoutRebuilder.MarkLayoutForRebuild(Node.Parent.Transform);
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        if (NodeOrNull?.Scene == null) return;
        LayoutRebuilder.MarkLayoutForRebuild(Transform);
    }

    /// <summary>True when something the layout depends on changed since it last ran (no notification needed).</summary>
    internal bool HasChangedSinceLayout()
    {
        if (Transform.Size != _seenSize) return true;
        if (Node.Scene is { } scene && scene.OrderVersion != _seenOrder) return true;
        return !_laidOut || LayoutChildrenSignature() != _seenChildren;
    }

    internal void RememberLayout()
    {
        _seenSize = Transform.Size;
        _seenOrder = Node.Scene?.OrderVersion ?? -1;
        _seenChildren = LayoutChildrenSignature();
        _laidOut = true;
    }

    /// <summary>
    /// Which children take part, in order: one page switched off and another on in the same frame
    /// keeps the count but must still lay the group out again.
    /// </summary>
    private int LayoutChildrenSignature()
    {
        var signature = new HashCode();
        var node = Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.ActiveInHierarchy && !child.DestroyRequested) signature.Add(child.InstanceId);
        }
        return signature.ToHashCode();
    }
}
