using System.Buffers;
using System.Collections.Specialized;
using System.Numerics;
using Kiln.Mathematics;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>
/// State indices of the views at three places of a list's viewport: nearest its centre, flush with its
/// start edge and flush with its end edge. −1: that view's record is not in the list; −2: no such view.
/// </summary>
public sealed class UIViewIndices
{
    public int Center;
    public int First;
    public int Last;
}

/// <summary>
/// A pooled list over a collection that reports its changes: an add, a removal or a reset refocuses its
/// last element (the newest message of a chat sits at the viewport's end). Every frame it notes which
/// records sit at the centre and at both edges. The owner focuses after binding.
/// </summary>
public class UIObservableGroupPooled<T> : UIPooledGroupViewBase<T>
{
    /// <summary>Orders boxes by how far their centres lie from the viewport's centre, in tenths of a unit.</summary>
    public sealed class BoundsCenterComparer : IComparer<Bounds>
    {
        private static BoundsCenterComparer? _default;

        public Bounds ViewPort;

        public static BoundsCenterComparer Default => _default ??= new BoundsCenterComparer();

        public int Compare(Bounds x, Bounds y)
        {
            var dx = (x.Center - ViewPort.Center).Length();
            var dy = (y.Center - ViewPort.Center).Length();
            return (int)(dx * 10f) - (int)(dy * 10f);
        }
    }

    private const float EdgeTolerance = 0.01f;

    private INotifyCollectionChanged? _notifyCollectionChanged;
    private NotifyCollectionChangedEventHandler? _handler;

    public UIViewIndices PositioningUIViewIndices = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        PositioningUIViewIndices ??= new UIViewIndices();
    }

    /// <summary>Binds a plain list: it reports no changes, so the list never refreshes itself.</summary>
    public override void SetState(List<T>? viewDatas)
    {
        Attach(null);
        States = viewDatas;
    }

    /// <summary>Binds the collection's own list and follows its changes (and only this collection's).</summary>
    public void SetState(collections.ObservableCollection<T>? collection)
    {
        Attach(collection);
        States = collection?.BackingList;
    }

    protected override void OnDestroy()
    {
        // A destroyed list must not keep refocusing on a collection that outlives it.
        Attach(null);
        base.OnDestroy();
    }

    private void Attach(INotifyCollectionChanged? source)
    {
        _handler ??= OnCollectionChanged;
        if (_notifyCollectionChanged != null) _notifyCollectionChanged.CollectionChanged -= _handler;
        _notifyCollectionChanged = source;
        if (source != null) source.CollectionChanged += _handler;
    }

    // Changes must be raised on the main thread: the handler refocuses and rebinds at once.
    private void OnCollectionChanged(object? sender, NotifyCollectionChangedEventArgs args)
    {
        switch (args.Action)
        {
            case NotifyCollectionChangedAction.Add:
            case NotifyCollectionChangedAction.Remove:
                OnElementsAdded(args);
                break;
            case NotifyCollectionChangedAction.Reset:
                Offset = 0;
                var views = Views;
                if (views == null) return;
                var count = States?.Count ?? 0;
                for (var i = count; i < views.Count; i++) views[i].SetActive(false);
                OnElementsAdded(args);
                break;
        }
    }

    protected virtual void OnElementsAdded(NotifyCollectionChangedEventArgs args)
    {
        var states = States;
        if (states.IsNullOrEmpty())
        {
            var views = Views;
            if (views == null) return;
            for (var i = 0; i < views.Count; i++) views[i].SetActive(false);
            return;
        }
        // Inverse counts from the end, so both settings focus the newest element.
        Focus(Settings.Inverse ? 0 : states!.Count - 1);
    }

    /// <summary>Index of the view's record in the list; −1 when it is not there, −2 for no view.</summary>
    public int GetStateIndex(IUIView<T>? uiView)
    {
        if (uiView == null) return -2;
        var states = States;
        if (states == null) return -1;
        var state = uiView is IHaveState<T> owner ? owner.State : default!;
        return states.IndexOf(state);
    }

    protected override void LateUpdateStep()
    {
        base.LateUpdateStep();
        var views = Views;
        if (views == null || States == null || views.Count == 0 || !Viewport.IsAliveTransform()) return;
        var indices = PositioningUIViewIndices ??= new UIViewIndices();
        var viewport = ViewportBounds.TwoD();
        var typed = ArrayPool<IUIView<T>?>.Shared.Rent(views.Count);
        var boxes = ArrayPool<Bounds>.Shared.Rent(views.Count);
        try
        {
            var n = 0;
            for (var i = 0; i < views.Count; i++)
            {
                var view = views[i];
                if (!view.Transform.IsAliveTransform()) continue;
                typed[n] = view as IUIView<T>;
                boxes[n] = GetElementBoundsWithin(view).TwoD();
                n++;
            }
            if (n == 0)
            {
                indices.Center = indices.First = indices.Last = -2;
                return;
            }
            var comparer = BoundsCenterComparer.Default;
            comparer.ViewPort = viewport;
            Array.Sort(boxes, typed, 0, n, comparer);
            indices.Center = GetStateIndex(typed[0]);
            indices.First = EdgeIndex(views, viewport, start: true);
            indices.Last = EdgeIndex(views, viewport, start: false);
        }
        finally
        {
            ArrayPool<IUIView<T>?>.Shared.Return(typed, clearArray: true);
            ArrayPool<Bounds>.Shared.Return(boxes, clearArray: true);
        }
    }

    private int EdgeIndex(List<UIView> views, Bounds viewport, bool start)
    {
        var vertical = ScrollIndex == 1;
        for (var k = 0; k < views.Count; k++)
        {
            var view = views[start ? k : views.Count - 1 - k];
            if (!view.Transform.IsAliveTransform()) continue;
            var box = GetElementBoundsWithin(view).TwoD();
            float gap = (start, vertical) switch
            {
                (true, true) => viewport.Max.Y - box.Max.Y,
                (true, false) => box.Min.X - viewport.Min.X,
                (false, true) => box.Min.Y - viewport.Min.Y,
                _ => viewport.Max.X - box.Max.X,
            };
            if (MathF.Abs(gap) < EdgeTolerance) return GetStateIndex(view as IUIView<T>);
        }
        return -2;
    }
}
