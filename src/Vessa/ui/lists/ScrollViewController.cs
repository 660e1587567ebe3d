using System.Numerics;
using Kiln.Controls;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Scenes;
using Vessa.App;
using Vessa.Navigation;

namespace Vessa.UI;

/// <summary>
/// Sits beside the home screen's friend strip: keeps its horizontal scrolling off while the tutorial
/// blocks it or the interaction lock is held, and tells a listener when a drag begins and when the
/// strip has slowed enough to be settled onto an item (the centring is the strip's own work).
/// </summary>
public sealed class ScrollViewController : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public const string BlockFriendScroll = "BlockFriendScroll";

    // Nearer than this to the reference point, a child counts as one to settle onto.
    private const float NearestBound = 3000f;

    /// <summary>Told true when a drag begins and false when the strip has settled.</summary>
    public delegate void ScrollViewDelegate(bool isScrolling);

    [Inject] private ITutorial _tutorial = null!;
    [Inject] private IInteractionMutex _mutex = null!;

    private ScrollRect? _scrollRect;
    private RectTransform? _scrollRectTransform;

    /// <summary>Settle threshold on the horizontal speed; a speed equal to it counts as settled.</summary>
    public float TweenTakeoverVelocity;

    private RectTransform? _content;
    private bool _dragging;
    private bool _justEndedDragging;
    private Vector2 _scrollRectVelocity;

    public ScrollViewDelegate? ScrollDelegate;

    /// <summary>What the scene sets: the strip's scroll area and the frame child centres are measured in.</summary>
    public void Configure(ScrollRect scrollRect, RectTransform scrollRectTransform)
    {
        _scrollRect = scrollRect;
        _scrollRectTransform = scrollRectTransform;
    }

    /// <summary>For a scene built by hand, without the container.</summary>
    public void Inject(ITutorial tutorial, IInteractionMutex mutex)
    {
        _tutorial = tutorial;
        _mutex = mutex;
    }

    protected override void OnCreate() => _content = _scrollRect?.Content;

    protected override void OnUpdate()
    {
        if (_scrollRect == null) return;
        _content ??= _scrollRect.Content;
        _scrollRect.Horizontal = !_tutorial.HasCustomInput(BlockFriendScroll) && !_mutex.IsLocked();

        var v = _scrollRect.Velocity;
        if (Vector2.DistanceSquared(v, _scrollRectVelocity) < 1e-10f && !_justEndedDragging) return;
        _scrollRectVelocity = v;
        _justEndedDragging = false;

        if (MathF.Abs(v.X) > TweenTakeoverVelocity || _dragging) return;
        if (!HasNearChild()) return;
        ScrollDelegate?.Invoke(false);
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        ScrollDelegate?.Invoke(true);
        _dragging = true;
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        _dragging = false;
        _justEndedDragging = true;
    }

    /// <summary>The horizontal position of <paramref name="target"/>'s centre in the reference frame, from its origin.</summary>
    public float CenterOnItem(RectTransform target)
    {
        var world = GetWidgetWorldPoint(target);
        return _scrollRectTransform == null ? world.X : _scrollRectTransform.InverseTransformPoint(world).X;
    }

    // Only decides whether the settled notification is sent; the child found is not passed on.
    private bool HasNearChild()
    {
        if (_content == null) return false;
        var best = NearestBound;
        var found = false;
        var children = _content.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf) continue;
            var d = MathF.Abs(CenterOnItem(children[i].Transform));
            if (d < best)
            {
                best = d;
                found = true;
            }
        }
        return found;
    }

    private static Vector3 GetWidgetWorldPoint(RectTransform target)
    {
        var size = target.Size;
        var offset = new Vector3((0.5f - target.Pivot.X) * size.X, (0.5f - target.Pivot.Y) * size.Y, 0f);
        var local = target.LocalPosition + offset;
        return target.Parent?.TransformPoint(local) ?? local;
    }
}
