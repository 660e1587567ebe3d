/*
 * Runs the rewarded defence popup from controller to buttons and back. The controller keeps the
 * stage in one state struct and pushes it to the window, which forwards the inner part to the
 * view. The view's render gives each button an event name and shows the page of the current stage.
 * Clicks return under those names through the window's event dispatcher to the handlers subscribed
 * when the window is bound.
 */
using Kiln.Injection;
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.UI;
using Wired;

namespace Vessa.Commerce;

/// <summary>
/// The two-stage defence offer: the player closes it or agrees to watch a "defence" advert; once the
/// advert has rewarded, the second stage shows, and only its OK grants the defence the opener passed.
/// </summary>
public class RewardedDefenceController : WiredController<RewardedDefenceWindow.ViewData>
{
    /// <summary>
    /// These names are the only link between the buttons and their handlers: the view assigns them
    /// and OnWindowBound subscribes to them, so both must use the same constants.
    /// </summary>
    public const string EventClose = "CLICK REWARDED DEFENCE CLOSE";
    public const string EventYes = "CLICK REWARDED DEFENCE YES";
    public const string EventOk = "CLICK REWARDED DEFENCE OK";

    [Inject] private UiOrchestrator _orchestrator = null!;
    /// <summary>
    /// Optional: without an advert service, Yes behaves as it does when no advert is ready.
    /// </summary>
    [Inject(Optional = true)] private IAdRewardedService? _adverts = null;
    [Inject(Optional = true)] private AlertService? _alerts = null;

    /// <summary>
    /// Must stay a writable field: SetStage changes the stage inside the nested structs in place,
    /// which a read-only field or a property would not allow.
    /// </summary>
    private RewardedDefenceWindow.ViewData _state = new() { RewardedDefenceViewData = new RewardedDefenceView.ViewData { Stage = 0 } };

    public override UiPrefabType PrefabType => UiPrefabType.RewardedDefence;

    /// <summary>The grant of the last opening that passed one.</summary>
    public Action? SuccessCallback { get; private set; }

    public int Stage => _state.RewardedDefenceViewData.Stage;

    public override void Open(object? parameters)
    {
        if (parameters is Action grant) SuccessCallback = grant;
        // Reset before the base opens the window, so an offer reopened after a watched advert
        // starts at the first page again.
        SetStage(0);
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(EventClose, OnCloseClicked);
        Window.EventDispatcher.Subscribe(EventYes, OnYes);
        Window.EventDispatcher.Subscribe(EventOk, OnOk);
    }

    /// <summary>
    /// Draws a stage that was set while no window was alive, when Show had nothing to draw on.
    /// </summary>
    public override void OnOpen() => Show();

    public void OnYes()
    {
        // Checked first because an advert that is not ready calls nothing back, and the press
        // would have no visible effect.
        if (_adverts == null || !_adverts.IsAdTypeAvailable(AdRewardedService.DefenceType))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        // Action leaves the reward to the callback. No cancel handler is passed, so an advert
        // closed early leaves stage 0 up and the player can press Yes again or close.
        _adverts.ShowRewardedVideo(AdRewardedService.DefenceType, AdRedeemType.Action, OnRewardedVideoDone, null, -1);
    }

    public void OnOk()
    {
        // The close is requested before the grant runs, so the opener's action does not start with
        // this popup still to be dismissed.
        _orchestrator.Close<RewardedDefenceController>();
        SuccessCallback?.Invoke();
    }

    public void OnCloseClicked() => _orchestrator.Close<RewardedDefenceController>();

    /// <summary>
    /// Only turns the page; the grant waits for OK.
    /// </summary>
    private void OnRewardedVideoDone() => SetStage(1);

    private void SetStage(int stage)
    {
        _state.RewardedDefenceViewData.Stage = stage;
        Show();
    }

    private void Show()
    {
        if (Window.IsAlive()) Window!.SetState(_state);
    }
}

public class RewardedDefenceWindow : WiredWindow<RewardedDefenceController, RewardedDefenceWindow.ViewData>
{
    public struct ViewData
    {
        public RewardedDefenceView.ViewData RewardedDefenceViewData;
        public bool Disabled;
    }

    public RewardedDefenceView? _view;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _view?.SetState(state.RewardedDefenceViewData);
    }
}

/// <summary>The offer (stage 0: close or yes) and the watched page (stage 1: OK).</summary>
public class RewardedDefenceView : UIView<RewardedDefenceView.ViewData>
{
    public struct ViewData : IViewData
    {
        public int Stage;
        public bool Disabled { get; set; }
    }

    public SimpleUiButton? _closeButton;
    public SimpleUiButton? _yesButton;
    public SimpleUiButton? _okButton;
    public Node? _contentBefore;
    public Node? _contentAfter;

    /// <summary>
    /// Stages other than 0 and 1 would hide both pages, so a new stage needs its own content node
    /// here.
    /// </summary>
    public override void Render()
    {
        _closeButton?.SetState(new SimpleUiButton.ViewData(RewardedDefenceController.EventClose, false));
        _yesButton?.SetState(new SimpleUiButton.ViewData(RewardedDefenceController.EventYes, false));
        _okButton?.SetState(new SimpleUiButton.ViewData(RewardedDefenceController.EventOk, false));
        _contentBefore?.SetActive(State.Stage == 0);
        _contentAfter?.SetActive(State.Stage == 1);
    }
}
