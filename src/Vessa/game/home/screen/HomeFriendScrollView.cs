using System.Numerics;
using Kiln.Animation;
using Kiln.Controls;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Scenes;
using Kiln.Signals;
using qmx.core.ui;
using Vessa.App;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>Asks the scroll-rect friend strip to centre on a card; at once when <see cref="OverrideSnap"/>.</summary>
public sealed class HomeFriendFocusSignal
{
    public int Index;
    public bool OverrideSnap;
}

/// <summary>The player took the scroll-rect friend strip.</summary>
public sealed class HomeFriendStartedScrolling;

/// <summary>The scroll-rect friend strip came to rest on a card.</summary>
public sealed class HomeFriendEndedScrolling;

/// <summary>The scroll-rect friend strip with its two arrows; an arrow hides when the record disables it.</summary>
public sealed class HomeFriendPanel : UIView<HomeFriendPanel.ViewData>
{
    public const string EventNextPressed = "NEXT_FRIEND";
    public const string EventPreviousPressed = "PREVIOUS_FRIEND";

    public struct ViewData
    {
        public HomeFriendScrollView.ViewData FriendScrollerData;
        public bool DisableNextButton;
        public bool DisablePrevButton;
    }

    public HomeFriendScrollView? HomeFriendScrollView;
    public ButtonDelegate? _nextVictim;
    public ButtonDelegate? _previousVictim;
    public Node? _nextVictimGo;
    public Node? _previousVictimGo;

    protected override void DoSetUp(IUIWindow? window)
    {
        _nextVictim.TrySubscribe(this, EventNextPressed);
        _previousVictim.TrySubscribe(this, EventPreviousPressed);
        HomeFriendScrollView?.SetUp(window);
        base.DoSetUp(window);
    }

    public override void SetState(ViewData state)
    {
        State = state;
        HomeFriendScrollView?.SetState(state.FriendScrollerData);
        _nextVictimGo.TrySetActive(!state.DisableNextButton);
        _previousVictimGo.TrySetActive(!state.DisablePrevButton);
    }

    public override void Render() { }
}

/// <summary>
/// A scroll-rect strip of fixed-width cards that centres on one card: told to by
/// <see cref="HomeFriendFocusSignal"/>, or on the nearest card once a drag has slowed down. A short
/// move tweens the content; a move within a few units, or an instant one, snaps.
/// </summary>
public sealed class HomeFriendScrollView : ObjectUIView<HomeFriendScrollView.ViewData>
{
    public const string EventHomeFriendFocusUpdated = "FRIEND_FOCUS_UPDATED";
    public const float SnapDistance = 10f;

    /// <summary>One card of the strip; the strip's cards carry nothing of their own.</summary>
    public sealed class HomeFriendEntryData;

    public sealed class ViewData
    {
        public List<HomeFriendEntryData> EntryData = [];
        public Action? Dirtied;
    }

    public Node? _container;
    public RectTransform? _contentRectTransform;
    public HorizontalLayoutGroup? _contentLayout;
    public RectTransform? _scrollRectTransform;
    public ScrollRect? _scrollRect;
    public Node? _friendEntryObject;
    public ScrollViewController? _scrollViewController;
    [Inject(Optional = true)] public AsyncProcessor? _async;
    [Inject(Optional = true)] public SignalBus? _signal;
    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;
    [Inject(Optional = true)] public DiContainer? _diContainer;
    public float _tweeningDuration = 0.1f;
    public float _elementWidthWithSpacing = 620f;
    public List<Node> _entryObjects = [];

    private bool _isScrolling;
    private Tween? _tweener;
    private bool _initialized;
    private IUIWindow? _window;
    private bool _doOnce = true;
    private IDisposable? _focusSubscription;

    /// <summary>The content's move toward a card, stepped each frame.</summary>
    private sealed class Tween(float from, float to, int index)
    {
        public readonly float From = from;
        public readonly float To = to;
        public readonly int Index = index;
        public float Elapsed;
    }

    public bool IsScrolling => _isScrolling;

    public bool IsTweening => _tweener != null;

    protected override void DoSetUp(IUIWindow? window)
    {
        _window = window;
        _focusSubscription = _signal?.Subscribe<HomeFriendFocusSignal>(s => CenterOnItem(s.Index, s.OverrideSnap));
        if (_scrollViewController != null) _scrollViewController.ScrollDelegate = OnScrolling;
        _initialized = true;
        base.DoSetUp(window);
    }

    public override void Render() { }

    /// <summary>Centres the strip on card <paramref name="index"/>; <paramref name="instant"/> skips the tween.</summary>
    public void CenterOnItem(int index, bool instant)
    {
        if (_contentRectTransform == null) return;
        var target = -_elementWidthWithSpacing * index;
        var current = _contentRectTransform.AnchoredPosition.X;
        if (instant || MathF.Abs(current - target) < SnapDistance)
        {
            Snap(index);
            return;
        }
        _tweener = new Tween(current, target, index);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_tweener is not { } tween || _contentRectTransform == null) return;
        tween.Elapsed += Engine?.Time.DeltaTime ?? 0f;
        var t = _tweeningDuration <= 0f ? 1f : Math.Clamp(tween.Elapsed / _tweeningDuration, 0f, 1f);
        var position = _contentRectTransform.AnchoredPosition;
        _contentRectTransform.AnchoredPosition = new Vector2(Easing.Interpolate(Ease.OutSine, tween.From, tween.To, t), position.Y);
        if (t >= 1f) Snap(tween.Index);
    }

    protected override void OnLateUpdate()
    {
        if (!_doOnce || _contentLayout == null || _scrollRectTransform == null) return;
        _doOnce = false;
        // The first and last cards can come to the middle of the viewport.
        var side = (int)((_scrollRectTransform.Size.X - _elementWidthWithSpacing + 20f) / 2f);
        var padding = _contentLayout.Padding;
        _contentLayout.Padding = padding with { Left = side, Right = side };
    }

    protected override void OnDisable()
    {
        _tweener = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        _focusSubscription?.Dispose();
        _focusSubscription = null;
        if (_scrollViewController != null && _initialized) _scrollViewController.ScrollDelegate = null;
    }

    private void OnScrolling(bool isScrolling)
    {
        if (isScrolling)
        {
            _isScrolling = true;
            _tweener = null;
            _signal?.Fire(new HomeFriendStartedScrolling());
            return;
        }
        // Settled after a drag: onto the nearest card.
        if (_contentRectTransform == null || _elementWidthWithSpacing <= 0f) return;
        var count = State?.EntryData.Count ?? 0;
        var nearest = (int)MathF.Round(-_contentRectTransform.AnchoredPosition.X / _elementWidthWithSpacing);
        CenterOnItem(count > 0 ? Math.Clamp(nearest, 0, count - 1) : Math.Max(nearest, 0), false);
    }

    private void Snap(int index)
    {
        _tweener = null;
        _isScrolling = false;
        if (_contentRectTransform != null) _contentRectTransform.AnchoredPosition = new Vector2(-_elementWidthWithSpacing * index, 0f);
        _scrollRect?.StopMovement();
        (_window ?? FindWindow())?.EventDispatcher.Dispatch(new UIEventArgs(index, null, EventHomeFriendFocusUpdated));
        _signal?.Fire(new HomeFriendEndedScrolling());
    }
}

/// <summary>One card of the scroll-rect strip; it draws nothing of its own.</summary>
public sealed class FriendEntryView : UIView<FriendEntryView.ViewData>
{
    public struct ViewData
    {
        public HomeFriendScrollView.HomeFriendEntryData? EntryData;
        public bool Disabled;
    }

    public string _fbId = string.Empty;

    public override void Render() { }
}
