using Kiln.Injection;
using Kiln.Runtime;
using Kiln.Signals;
using qmx.core.pools;
using qmx.core.ui;
using Vessa.App;
using Vessa.Attack;
using Vessa.Social.Chat;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>A section that shows a number on its footer button.</summary>
public interface IFooterNotificationSource
{
    /// <summary>True with the badge text when the badge shows.</summary>
    bool GetFooterNotificationNumber(out string text);
}

/// <summary>
/// The footer (window kind Footer): five section buttons rebuilt every frame from the pager's state,
/// the current one selected, the highlight strip following the pager's position, and the Chat and
/// Armory badges asked every tenth frame. A tap moves the pager through the window service. The footer
/// closes while an attack runs.
/// </summary>
public sealed class FooterController : WiredController<FooterWindow.ViewData>
{
    public const int BadgeFrameInterval = 10;

    private readonly SectionsState _sectionsState;
    private readonly IInteractionMutex _mutex;
    private readonly SignalBus _signals;
    private readonly ChatController _chatController;
    private readonly ArmoryController _armoryController;
    private readonly Engine _engine;
    private readonly DiContainer _container;
    private readonly Action<AttackingChangedSignal> _onAttackingChanged;
    private UiOrchestrator? _orchestrator;
    private FooterWindow.ViewData _state;
    private bool _subscribed;

    public FooterController(SectionsState sectionsState, IInteractionMutex mutex, SignalBus signals, ChatController chatController,
        ArmoryController armoryController, Engine engine, DiContainer container)
    {
        _sectionsState = sectionsState;
        _mutex = mutex;
        _signals = signals;
        _chatController = chatController;
        _armoryController = armoryController;
        _engine = engine;
        _container = container;
        _onAttackingChanged = OnAttackingChanged;
        _state.ChatNotificationData = new BuildNotificationView.ViewData(string.Empty, true);
        _state.ArmoryNotificationData = new BuildNotificationView.ViewData(string.Empty, true);
    }

    public override UiPrefabType PrefabType => UiPrefabType.Footer;

    public FooterWindow.ViewData State => _state;

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe<FooterView.ViewData>(FooterView.EventChangeActiveButton, OnButton);
        if (_subscribed || !_signals.IsDeclared<AttackingChangedSignal>()) return;
        _signals.Subscribe(_onAttackingChanged);
        _subscribed = true;
    }

    public override void UnbindWindow()
    {
        base.UnbindWindow();
        if (_subscribed) _signals.Unsubscribe(_onAttackingChanged);
        _subscribed = false;
    }

    public override void OnUpdate()
    {
        var buttons = ListPool<FooterView.ViewData>.Allocate();
        for (var i = 0; i < PagerSections.Count; i++) buttons.Add(CreateViewData(i));
        _state.FooterData = buttons;
        _state.BackgroundData = new FooterBackgroundView.ViewData(_sectionsState.Position, true);
        _state.AllData = new FooterAllView.ViewData(false, true);
        if (_engine.Time.FrameCount % BadgeFrameInterval == 0)
        {
            _state.ChatNotificationData = Badge(_chatController);
            _state.ArmoryNotificationData = Badge(_armoryController);
        }
        Window?.SetState(_state);
        _state.FooterData = null;
        ListPool<FooterView.ViewData>.Free(buttons);
    }

    public FooterView.ViewData CreateViewData(int index) => new(index == _sectionsState.PositionIndex, index, true);

    private static BuildNotificationView.ViewData Badge(IFooterNotificationSource source)
    {
        var shown = source.GetFooterNotificationNumber(out var text);
        return new BuildNotificationView.ViewData(text, !shown);
    }

    private void OnButton(FooterView.ViewData button)
    {
        if (_mutex.IsLocked()) return;
        Orchestrator()?.GoToSection(button.Index, SectionChangeType.Click, UiPrefabType.Footer);
        _signals.Fire(new ExplicitFooterClickSignal(button.Index));
    }

    private void OnAttackingChanged(AttackingChangedSignal signal)
    {
        if (signal.Attacking) Close();
        else Open(null);
    }

    // The window service takes every controller, so it is looked up when first needed.
    private UiOrchestrator? Orchestrator()
    {
        if (_orchestrator == null && _container.TryResolve<UiOrchestrator>(out var orchestrator)) _orchestrator = orchestrator;
        return _orchestrator;
    }
}
