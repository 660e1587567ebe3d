using Kiln.Scenes;
using Kiln.Injection;
using qmx.core.extensions;
using qmx.strategy.localization;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Data;
using Vessa.UI;
using Wired;

namespace Vessa.Progression;

/// <summary>
/// The congratulation of a completed mission (a sub-popup that neither the back key nor a background
/// tap closes). Its claim button hands the same parameters on to the reward popup.
/// </summary>
public class MissionCongratsController : WiredController<MissionCongratsWindow.ViewData>
{
    public const string ClaimEvent = "CLAIM MISSION REWARDS";
    public const string TitleKey = "MissionCompletedTitle";

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private PlayerDataService _playerDataService = null!;

    private MissionService.MissionCongratsParameters? _parameters;
    private MissionCongratsView.ViewData _state = new(default, new SimpleUiButton.ViewData(ClaimEvent, false), false);

    public override UiPrefabType PrefabType => UiPrefabType.MissionCongrats;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public MissionService.MissionCongratsParameters? Parameters => _parameters;

    public MissionCongratsView.ViewData State => _state;

    public override void Open(object? parameters)
    {
        if (parameters is MissionService.MissionCongratsParameters mission)
        {
            _parameters = mission;
            var title = Localization.SafeFormat(Localize(TitleKey), TitleKey, mission.MissionId);
            _state = new MissionCongratsView.ViewData(new SimpleUiText.ViewData(title, false), new SimpleUiButton.ViewData(ClaimEvent, false), true);
            if (_playerDataService.GetPlayerData(out var profile) && !profile.GameCache.UnredeemedMissionRewards.Contains(mission.MissionId))
                profile.GameCache.UnredeemedMissionRewards.Add(mission.MissionId);
        }
        else _parameters = null;
        Window?.SetState(new MissionCongratsWindow.ViewData(_state));
        base.Open(parameters);
    }

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(ClaimEvent, OnClaim);

    private void OnClaim() => _orchestrator.OpenAndClose<MissionRewardsController, MissionCongratsController>(_parameters);
}

/// <summary>The congratulation popup's window: it hands its record to its one view.</summary>
public class MissionCongratsWindow : WiredWindow<MissionCongratsController, MissionCongratsWindow.ViewData>
{
    public readonly record struct ViewData(MissionCongratsView.ViewData Main);

    public MissionCongratsView? _view;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _view?.SetState(state.Main);
    }
}

/// <summary>The title, the claim button and the confetti, which plays once for each record that asks for it.</summary>
public class MissionCongratsView : UIView<MissionCongratsView.ViewData>
{
    public const string ConfettiTrigger = "Play";

    public record struct ViewData(SimpleUiText.ViewData MainTitleSimpleUiTextData, SimpleUiButton.ViewData ClaimButtonViewData, bool TriggerConfetti);

    public SimpleUiText? _title;
    public SimpleUiButton? _claimButton;
    public Kiln.Animation.Animator? _confettiAnimator;
    public AttackConfettiView? _confetti;

    private readonly AttackConfettiView.ViewData _confettiData = new() { Stop = true };

    public override void Render()
    {
        var state = State;
        _title?.SetState(state.MainTitleSimpleUiTextData);
        _claimButton?.SetState(state.ClaimButtonViewData);
        if (!state.TriggerConfetti) return;
        if (_confettiAnimator.IsAlive()) _confettiAnimator!.SetTrigger(ConfettiTrigger);
        _confettiData.Animate = true;
        _confetti?.SetState(_confettiData);
        _confettiData.Dirtied?.Invoke();
        State = state with { TriggerConfetti = false };
    }
}
