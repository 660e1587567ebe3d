using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Signals;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>
/// The section pager's scroll area and its view: it lays the section pages side by side one viewport
/// wide, reports the finger's gestures to its window ("POINTER DOWN", "ON DRAG", "POINTER UP") and
/// snaps to the section its record names once the finger is off ("SCROLL DONE" on arrival,
/// "SCROLL FAILED" while the content has no width yet). It is disabled while the interaction lock is
/// held or the tutorial blocks input. Lists that hand drags upwards can be told to stop below it.
/// </summary>
public class SectionScrollView : ScrollRectEx, IWindowElement, ISetState<SectionScrollView.ViewData>
{
    public const string PointerDownStr = "POINTER DOWN";
    public const string Drag = "ON DRAG";
    public const string PointerUp = "POINTER UP";
    public const string EventScrollDone = "SCROLL DONE";
    public const string EventSectionScrollFailed = "SCROLL FAILED";

    /// <summary>The pager's record: the section to show, how many there are, whether a finger holds it, and a retry.</summary>
    public struct ViewData : IEquatable<ViewData>
    {
        /// <summary>The target section index.</summary>
        public int CurrentPosition;
        public int SectionCount;
        /// <summary>A finger is dragging the pager.</summary>
        public bool PointerDown;
        /// <summary>Retry the snap.</summary>
        public bool ForceScroll;

        public readonly bool Equals(ViewData other) =>
            CurrentPosition == other.CurrentPosition && SectionCount == other.SectionCount && PointerDown == other.PointerDown && ForceScroll == other.ForceScroll;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(CurrentPosition, SectionCount, PointerDown, ForceScroll);
    }

    /// <summary>A gesture step: the area's horizontal velocity and its horizontal normalised position.</summary>
    public struct PointerUpEventData
    {
        public float Velocity;
        public float NormalizedScrollOffset;

        public PointerUpEventData(float velocity, float normalizedScrollOffset)
        {
            Velocity = velocity;
            NormalizedScrollOffset = normalizedScrollOffset;
        }
    }

    [Inject(Optional = true)] private IInteractionMutex? _mutex = null;
    [Inject(Optional = true)] private ITutorial? _tutorial = null;
    [Inject(Optional = true)] private SignalBus? _signal = null;

    /// <summary>The snap; found on this node when the template sets none.</summary>
    public SectionAnimation? _tween;

    private ViewData _state;
    private IUIWindow? _window;
    private float _oneItemSize;
    private float _lastVelocityX;
    // A "POINTER DOWN" went out and its "POINTER UP" has not.
    private bool _gesture;
    private bool _isSetUp;
    private bool _tweenBound;

    // One box per event kind, rewritten in place: a gesture reports every frame and must not allocate.
    private readonly object _dragBox = new PointerUpEventData();
    private readonly object _upBox = new PointerUpEventData();
    private readonly Action<Vector2> _onValueChanged;
    private readonly Action _onTweenDone;
    private readonly Action _onTweenStep;
    private static readonly OnSectionScrollBeginSignal ScrollBegin = new();

    public SectionScrollView()
    {
        Horizontal = true;
        Vertical = false;
        MovementType = Kiln.Controls.MovementType.Clamped;
        _onValueChanged = OnScrollValueChanged;
        _onTweenDone = OnTweenDone;
        _onTweenStep = OnTweenStep;
    }

    public ViewData State => _state;

    /// <summary>The width of one section page: the viewport's width.</summary>
    public float OneItemSize => _oneItemSize;

    public SectionAnimation? Animation => _tween;

    public void SetUp(IUIWindow? window)
    {
        if (_isSetUp) return;
        _isSetUp = true;
        _window = window;
        BindTween();
    }

    public void Update() { }

    public void Unload(IUIWindow? window) { }

    /// <summary>Takes a changed record and renders it; an equal one (the first default too) changes nothing.</summary>
    public void SetState(ViewData state)
    {
        CheckIfLocked();
        if (state.Equals(_state)) return;
        _state = state;
        Render();
    }

    /// <summary>Starts the snap to the record's section unless a finger holds the pager.</summary>
    public void Render()
    {
        if (_state.PointerDown) return;
        var content = Content;
        var tween = Tween();
        if (content == null || tween == null) return;
        LayOutPages();
        var width = _oneItemSize;
        var start = content.AnchoredPosition.X;
        var end = Math.Clamp(-(float)Math.Round(width * _state.CurrentPosition, 4), -width * _state.SectionCount, 0f);
        if (content.Size.X < 0.001f || width < 0.001f)
        {
            Dispatch(EventSectionScrollFailed);
            return;
        }
        tween.Tweens.StartValue = start;
        tween.Tweens.EndValue = end;
        tween.Play();
        _signal?.Fire(ScrollBegin);
    }

    /// <summary>Disabled while the interaction lock is held or the tutorial blocks input, enabled otherwise.</summary>
    public void CheckIfLocked()
    {
        var locked = (_mutex?.IsLocked() ?? false) || (_tutorial?.IsInputBlocked() ?? false);
        if (Enabled == locked) Enabled = !locked;
    }

    public override void OnDragCandidate(PointerEvent eventData)
    {
        CheckIfLocked();
        StopMovement();
        _lastVelocityX = 0f;
        if (Enabled) base.OnDragCandidate(eventData);
    }

    public override void OnBeginDrag(PointerEvent eventData)
    {
        CheckIfLocked();
        if (!Enabled) return;
        Tween()?.Stop(false);
        _gesture = true;
        Dispatch(PointerDownStr);
        base.OnBeginDrag(eventData);
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        base.OnEndDrag(eventData);
        StopMovement();
        CheckIfLocked();
        ReleaseGesture();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OnValueChanged.AddListener(_onValueChanged);
        BindTween();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        OnValueChanged.RemoveListener(_onValueChanged);
        // Disabled mid-gesture (the lock was taken, the window closed): the finger's end never
        // comes, so release now, or the pager would wait for it for good.
        ReleaseGesture();
    }

    /// <summary>
    /// The snap reports to this view for good, not only while it is enabled: a snap that runs while
    /// the lock keeps the area disabled must still say that it arrived.
    /// </summary>
    private void BindTween()
    {
        var tween = Tween();
        if (tween == null || _tweenBound) return;
        _tweenBound = true;
        tween.Target = this;
        tween.Listener = _onTweenStep;
        tween.OnTweenDone += _onTweenDone;
    }

    protected override void OnLateUpdate()
    {
        LayOutPages();
        base.OnLateUpdate();
    }

    /// <summary>Places the pages side by side, each one viewport wide; a new width keeps the section on screen.</summary>
    private void LayOutPages()
    {
        var content = Content;
        if (content == null) return;
        var width = ViewRect.Size.X;
        if (width == _oneItemSize) return;
        var atRest = !(_tween?.IsPlaying ?? false) && !Dragging;
        _oneItemSize = width;
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(width * content.Node.ChildCount, 0f);
        for (var i = 0; i < content.Node.ChildCount; i++)
        {
            var page = content.Node.GetChild(i).Transform;
            page.AnchorMin = new Vector2(0f, 0f);
            page.AnchorMax = new Vector2(0f, 1f);
            page.Pivot = new Vector2(0f, 0.5f);
            page.AnchoredPosition = new Vector2(width * i, 0f);
            page.SizeDelta = new Vector2(width, 0f);
        }
        // Before the first section change the pager shows Home, the one section alive from the start.
        var shown = _state.SectionCount > 0 ? _state.CurrentPosition : PagerSections.HomeIndex;
        if (atRest) content.AnchoredPosition = new Vector2(-width * shown, content.AnchoredPosition.Y);
    }

    private void ReleaseGesture()
    {
        if (!_gesture) return;
        _gesture = false;
        Unsafe.Unbox<PointerUpEventData>(_upBox) = new PointerUpEventData(_lastVelocityX, HorizontalNormalizedPosition);
        Dispatch(PointerUp, _upBox);
    }

    private void OnScrollValueChanged(Vector2 position)
    {
        _lastVelocityX = Velocity.X;
        DispatchDrag(_lastVelocityX, position.X);
    }

    private void OnTweenStep() => DispatchDrag(0f, HorizontalNormalizedPosition);

    private void OnTweenDone() => Dispatch(EventScrollDone);

    private void DispatchDrag(float velocity, float offset)
    {
        Unsafe.Unbox<PointerUpEventData>(_dragBox) = new PointerUpEventData(velocity, offset);
        Dispatch(Drag, _dragBox);
    }

    private void Dispatch(string subtype, object? data = null) => Window()?.EventDispatcher.Dispatch(new UIEventArgs(data, null, subtype));

    private IUIWindow? Window() => _window ??= Node.GetComponentInParent<IUIWindow>(includeInactive: true);

    private SectionAnimation? Tween() => _tween ??= GetComponent<SectionAnimation>();
}
