using Kiln.Injection;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Attack;

/// <summary>The attack window: the enemy village over the whole screen, the opponent's strip and the way back.</summary>
public class AttackWindow : WiredWindow<AttackController, AttackWindow.ViewData>
{
    public const string BackEvent = "ATTACK_BACK";

    /// <summary>The whole window state: the enemy village, the title, the opponent's name and the arena index.</summary>
    public readonly record struct ViewData(UnitedAttackBackgroundView.ViewData Background, string Title, string EnemyName, int Arena);

    public UnitedAttackBackgroundView? _background;
    public AttackHeaderPlaceholderView? _header;

#pragma warning disable CS0649 // set by the container
    [Inject(Optional = true)] private UnitedSceneBackgroundLoader? _sceneBackgrounds;
#pragma warning restore CS0649

    public override void SetState(ViewData state)
    {
        _background?.SetState(state.Background);
        _header?.SetState(new AttackHeaderPlaceholderView.ViewData(state.Title, state.EnemyName, state.Arena));
        UpdateElements();
    }

    protected override void OnWindowCreated()
    {
        // The template cannot reach the container; the window hands its background view the loader.
        if (_background != null) _background._unitedSceneBackgroundLoader ??= _sceneBackgrounds;
        base.OnWindowCreated();
    }
}

/// <summary>The opponent's strip at the top of the attack window, with the back button.</summary>
public class AttackHeaderPlaceholderView : UIView<AttackHeaderPlaceholderView.ViewData>
{
    public readonly record struct ViewData(string Title, string EnemyName, int Arena);

    public Label? _title;
    public Label? _enemy;
    public ButtonDelegate? _back;

    protected override void OnCreate() => _back.TrySubscribe(this, AttackWindow.BackEvent);

    public override void Render()
    {
        if (_title != null) _title.Text = State.Title ?? string.Empty;
        if (_enemy != null) _enemy.Text = State.EnemyName ?? string.Empty;
    }
}
