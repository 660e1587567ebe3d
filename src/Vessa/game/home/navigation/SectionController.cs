using Kiln.Injection;
using Kiln.Signals;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The section pager (window kind Sections): turns the finger's gestures into section changes through
/// the window service, works out from every scroll step how much of each section shows (and so which
/// sections are alive), keeps every section alive during a jump over two or more, and pushes its
/// record to the window every frame so that a section change from anywhere starts the snap.
/// </summary>
public sealed class SectionController : WiredController<SectionWindow.ViewData>, ISectionController
{
    public const int SectionCount = 5;

    /// <summary>A release faster than this (content units per second) goes to the neighbour whatever the offset.</summary>
    private const float _pointerUpSensitivity = 130f;

    /// <summary>One section in normalised units; half of it is the snap-back zone.</summary>
    private const float _oneSectionWidth = 0.2f;

    private readonly SectionsState _sectionsState;
    private readonly SignalBus _signals;
    private readonly DiContainer _container;
    private UiOrchestrator? _orchestrator;
    private SectionWindow.ViewData _state;
    private int _currentIndex = -1;
    private bool _subscribed;
    private readonly Action<GoingToSectionSignal> _onGoingToSection;
    private static readonly OnSectionScrollBeginSignal ScrollBegin = new();

    /// <summary>The last processed scaled position (0 … 4).</summary>
    public double PreviousScroll;

    /// <summary>The section positions on the 0 … 4 scale.</summary>
    public readonly double[] Decimals = new double[SectionCount];

    // The window service takes this controller, so it is looked up when first needed.
    public SectionController(SectionsState sectionsState, SignalBus signals, DiContainer container)
    {
        _sectionsState = sectionsState;
        _signals = signals;
        _container = container;
        _onGoingToSection = OnGoingToSection;
        _state.SectionViewData = new SectionActivationView.ViewData { Active = PagerSections.MaskAt(PagerSections.HomeIndex) };
    }

    public override UiPrefabType PrefabType => UiPrefabType.Sections;

    public SectionWindow.ViewData State => _state;

    public UiPrefabType ScreenAtIndex(int index) => PagerSections.At(index);

    public static int IndexOfScreen(UiPrefabType kind) => PagerSections.IndexOf(kind);

    public static float GetHorizontalNormalizedPosition(int index) => index * 0.25f;

    /// <summary>The activity mask of the sections whose fraction is above 0.</summary>
    public static int GetActiveSections(SectionScrollState state)
    {
        var mask = 0;
        if (state.Shop > 0) mask |= 1;
        if (state.Armory > 0) mask |= 2;
        if (state.Home > 0) mask |= 4;
        if (state.Leaderboard > 0) mask |= 8;
        if (state.Chat > 0) mask |= 16;
        return mask;
    }

    /// <summary>Writes <paramref name="value"/> into the field of the section at pager index <paramref name="index"/>; other indexes change nothing.</summary>
    public static void SetValue(int index, double value, ref SectionScrollState state)
    {
        switch (index)
        {
            case 0: state.Shop = value; break;
            case 1: state.Armory = value; break;
            case 2: state.Home = value; break;
            case 3: state.Chat = value; break;
            case 4: state.Leaderboard = value; break;
        }
    }

    protected override void OnWindowBound()
    {
        for (var i = 0; i < Decimals.Length; i++) Decimals[i] = i;
        var dispatcher = Window!.EventDispatcher;
        dispatcher.Subscribe<SectionScrollView.PointerUpEventData>(SectionScrollView.PointerUp, OnPointerUp);
        dispatcher.Subscribe<SectionScrollView.PointerUpEventData>(SectionScrollView.Drag, OnDrag);
        dispatcher.Subscribe(SectionScrollView.EventSectionScrollFailed, OnScrollFailed);
        dispatcher.Subscribe(SectionScrollView.PointerDownStr, OnPointerDown);
        dispatcher.Subscribe(SectionScrollView.EventScrollDone, OnScrollDone);
        if (!_subscribed)
        {
            _signals.Subscribe(_onGoingToSection);
            _subscribed = true;
        }
        _currentIndex = -1;
    }

    public override void UnbindWindow()
    {
        base.UnbindWindow();
        if (_subscribed) _signals.Unsubscribe(_onGoingToSection);
        _subscribed = false;
    }

    public override void OnUpdate()
    {
        CheckIndex();
        var retried = _state.SectionScrollViewData.ForceScroll;
        Push();
        // Only a retry that went out is cleared: a failure during this push asks for the next one.
        if (retried) _state.SectionScrollViewData.ForceScroll = false;
    }

    /// <summary>Adopts a section change made anywhere: the next push moves the scroll record.</summary>
    public void CheckIndex()
    {
        if (_currentIndex == _sectionsState.PositionIndex) return;
        _currentIndex = _sectionsState.PositionIndex;
        _state.SectionScrollViewData.CurrentPosition = _currentIndex;
        _state.SectionScrollViewData.SectionCount = SectionCount;
    }

    private void Push() => Window?.SetState(_state);

    private void OnPointerDown()
    {
        _signals.Fire(ScrollBegin);
        _state.SectionScrollViewData.PointerDown = true;
    }

    private void OnPointerUp(SectionScrollView.PointerUpEventData data)
    {
        var side = SideOfRelease(data, _sectionsState.PositionIndex);
        _state.SectionScrollViewData.PointerDown = false;
        Orchestrator()?.GoToSection(Math.Clamp(_sectionsState.PositionIndex + side, 0, SectionCount - 1), SectionChangeType.Swipe, UiPrefabType.Sections);
        CheckIndex();
        Push();
    }

    /// <summary>Where a release goes from section <paramref name="index"/>: +1 right, -1 left, 0 back to it.</summary>
    public static int SideOfRelease(SectionScrollView.PointerUpEventData data, int index)
    {
        var v = data.Velocity;
        if (MathF.Abs(v) > _pointerUpSensitivity) return v < 0 ? 1 : -1;
        var c = GetHorizontalNormalizedPosition(index);
        var o = data.NormalizedScrollOffset;
        const float zone = _oneSectionWidth / 2f;
        if (c - zone < o && o < c + zone) return 0;
        return o >= c + zone ? 1 : -1;
    }

    private void OnDrag(SectionScrollView.PointerUpEventData data)
    {
        var offset = data.NormalizedScrollOffset;
        _sectionsState.Position = offset;
        var scaled = Math.Round(4.0 * Math.Clamp(offset, 0f, 1f), 3);
        if (Math.Abs(PreviousScroll - scaled) <= 0.0001) return;
        PreviousScroll = scaled;
        var fractions = Fractions(scaled, Decimals);
        _signals.Fire(fractions);
        _sectionsState.ScrollState = fractions;
        var view = _state.SectionViewData;
        view.Active = GetActiveSections(fractions);
        view.UpdateState?.Invoke();
    }

    /// <summary>
    /// The visible fraction of each section at a scaled position <paramref name="scaled"/> (0 … 4): the two
    /// sections around it share the page, and a share within 0.01 of a whole page counts as whole.
    /// </summary>
    public static SectionScrollState Fractions(double scaled, double[] decimals)
    {
        var state = default(SectionScrollState);
        for (var j = 0; j < decimals.Length - 1; j++)
        {
            if (decimals[j + 1] < scaled) continue;
            var t = (scaled - decimals[j]) / (decimals[j + 1] - decimals[j]);
            var whole = Math.Round(t);
            if (Math.Abs(t - whole) < 0.01) t = whole;
            SetValue(j + 1, t, ref state);
            SetValue(j, 1 - t, ref state);
            break;
        }
        return state;
    }

    private void OnGoingToSection(GoingToSectionSignal signal)
    {
        if (signal.SectionsMoved <= 1 && signal.SectionsMoved != -1) return;
        var view = _state.SectionViewData;
        view.GoingToSection = signal.InProgress;
        view.UpdateState?.Invoke();
    }

    private void OnScrollDone()
    {
        _signals.Fire(new GoingToSectionSignal(false, -1));
        _signals.Fire(new OnSectionScrollDoneSignal());
    }

    private void OnScrollFailed() => _state.SectionScrollViewData.ForceScroll = true;

    private UiOrchestrator? Orchestrator()
    {
        if (_orchestrator == null && _container.TryResolve<UiOrchestrator>(out var orchestrator)) _orchestrator = orchestrator;
        return _orchestrator;
    }
}
