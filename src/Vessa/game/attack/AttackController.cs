using Kiln.Injection;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Attack;

/// <summary>
/// The attack window's controller. For now it shows the attack's enemy village and its opponent and
/// offers the way back; aiming and firing come with the attack scene itself. Only an attack record
/// opens the window: any other parameter is ignored.
/// </summary>
public partial class AttackController : WiredController<AttackWindow.ViewData>
{
    public const string TitleKey = "Attack";
    public const string TrainingBuddyKey = "TrainingBuddy";

    [Inject] private GameConfigService _config = null!;
    [Inject] private UiOrchestrator _ui = null!;

    public override UiPrefabType PrefabType => UiPrefabType.AttackContainer;

    /// <summary>The attack on screen; null before the first.</summary>
    public AttackControllerData? Data { get; private set; }

    public AttackWindow.ViewData State { get; private set; }

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public override void Open(object? parameters)
    {
        if (parameters is not AttackControllerData data) return;
        Data = data;
        // The background shows the village level of the attack's arena row; without one, the index itself.
        var level = _config.GetArenaData(data.SceneLevel, out var arena) ? arena.Level : data.SceneLevel;
        var enemy = data.TrainingBuddy ? Localize(TrainingBuddyKey) : data.Enemy?.User?.Name ?? data.EnemyId ?? string.Empty;
        State = new AttackWindow.ViewData(new UnitedAttackBackgroundView.ViewData(level), Localize(TitleKey), enemy, data.SceneLevel);
        base.Open(parameters);
        Window?.SetState(State);
    }

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(AttackWindow.BackEvent, OnBack);

    private void OnBack()
    {
        _ui.CloseController(this);
        _ui.Open(UiPrefabType.Sections);
    }
}
