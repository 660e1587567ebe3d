/*
 * Turns one state record into everything the attack screen shows. SetState first makes or replaces
 * the weapon and bullet views when their template paths change, then passes each child view its
 * own slice and switches the hint nodes by tutorial flag and attack step. The public fields are
 * filled by AttackWindowTemplate; the spawned views and the path's resting scale are private and
 * outlive a single state. OnWindowCreated supplies the background's loader before the base class
 * goes on.
 */
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.Attack;

/// <summary>
/// The attack window: the enemy village and its target, the weapon (made from the selected weapon's
/// template) with its needles, the shot's flight (from the bullet's template), the zooms, the shake,
/// the versus animation, the opponent's strip and the rewarded accuracy button.
/// </summary>
public class AttackWindow : WiredWindow<AttackController, AttackWindow.ViewData>
{
    /// <summary>The whole window state, copied to the window on every change.</summary>
    public record struct ViewData
    {
        public UnitedAttackBackgroundView.ViewData Background;
        public AttackHeaderView.ViewData HeaderData;
        public EmptyView.ViewData BombViewData;
        public AttackTargetView.ViewData TargetData;
        public AttackBackgroundZoomView.ViewData BackgroundZoomView;
        public bool TutorialActive;
        /// <summary>
        /// Compared by order as well as by equality in SetState, so the order of the enum's members
        /// matters.
        /// </summary>
        public AttackStep CurrentAttackStep;
        public AttackWeaponVisualsView.ViewData WeaponVisualData;
        public AttackBulletVisualsView.ViewData BulletVisualData;
        public ShakeView.ViewData ShakeData;
        public AttackZoomView.ViewData ZoomViewData;
        public PreGameAnimationView.ViewData PreGameAnimationViewData;
        /// <summary>
        /// Names the template the weapon is made from; a changed value replaces the live weapon
        /// view.
        /// </summary>
        public string WeaponVisualPath;
        public string BulletVisualPath;
        public SimpleUiButton.ViewData RewardedAccuracyButtonData;
        public string RewardedAccuracyNumber;
    }

    public UnitedAttackBackgroundView? _background;
    public AttackHeaderView? _header;
    public EmptyView? _bomb;
    public AttackTargetView? _target;
    public AttackBackgroundZoomView? _backgroundZoom;
    public ShakeView? _shake;
    public AttackZoomView? _zoom;
    public PreGameAnimationView? _preGame;
    public SimpleUiButton? _rewardedAccuracy;
    public Label? _rewardedAccuracyNumber;
    public RectTransform? WeaponParent;
    public RectTransform? BulletParent;
    /// <summary>
    /// The rectangle a flight stretches. The template gives it the same transform as BulletParent,
    /// so the bullet is stretched along with it.
    /// </summary>
    public RectTransform? _bulletPath;
    public Node? _normalHint;
    public Node? _tutorialHint;
    /// <summary>
    /// Active only during the Aiming step.
    /// </summary>
    public Node[] _disableNormal = [];
    /// <summary>
    /// Active in every step but Aiming.
    /// </summary>
    public Node[] _disableAimed = [];
    /// <summary>
    /// Active in the steps that come before Firing.
    /// </summary>
    public Node[] _disableAfterAiming = [];

    private AttackWeaponVisualsView? _weaponView;
    /// <summary>
    /// The path the live weapon view was made from, written only after a fresh spawn, so a mismatch
    /// with the state means the view is outdated.
    /// </summary>
    private string? _weaponPath;
    private AttackBulletVisualsView? _bulletView;
    private string? _bulletPathName;
    private System.Numerics.Vector3 _bulletPathScale = System.Numerics.Vector3.One;
    private bool _pathScaleKept;

#pragma warning disable CS0649 // set by the container
    /// <summary>
    /// Optional: with no loader registered this stays null and the background keeps whatever loader
    /// it has.
    /// </summary>
    [Inject(Optional = true)] private UnitedSceneBackgroundLoader? _sceneBackgrounds;
#pragma warning restore CS0649

    /// <summary>
    /// A destroyed view can leave a reference behind that is not null, so callers get null unless
    /// the view is still alive.
    /// </summary>
    public AttackWeaponVisualsView? WeaponView => _weaponView.IsAlive() ? _weaponView : null;

    public AttackBulletVisualsView? BulletView => _bulletView.IsAlive() ? _bulletView : null;

    public override void SetState(ViewData state)
    {
        // The resting scale is read once, before this window hands the path to a bullet view.
        // Reading it later could pick up a stretched scale.
        if (!_pathScaleKept && _bulletPath != null)
        {
            _pathScaleKept = true;
            _bulletPathScale = _bulletPath.LocalScale;
        }
        if (WeaponParent != null)
        {
            // Going from "Weapons/weapon_1" to "Weapons/weapon_2" destroys the old node and clears
            // the field, so the call below spawns anew. An unchanged path keeps the view and only
            // updates its state.
            if (_weaponView.IsAlive() && _weaponPath != state.WeaponVisualPath) { Kiln.Scenes.KilnObject.Destroy(_weaponView!.Node); _weaponView = null; }
            // Taken before the call, which may fill the field by reference; success together with
            // !had therefore means a new view.
            var had = _weaponView.IsAlive();
            if (SetSpawnableState(state.WeaponVisualData, state.WeaponVisualPath, WeaponParent, ref _weaponView, -1) && !had)
            {
                _weaponPath = state.WeaponVisualPath;
                // The first place among the siblings puts the new view behind the parent's other
                // children.
                _weaponView!.Node.SiblingIndex = 0;
            }
        }
        if (BulletParent != null)
        {
            if (_bulletView.IsAlive() && _bulletPathName != state.BulletVisualPath) { Kiln.Scenes.KilnObject.Destroy(_bulletView!.Node); _bulletView = null; }
            var had = _bulletView.IsAlive();
            // Drops a reference to a view destroyed elsewhere, so the spawn call starts from null.
            if (!had) _bulletView = null;
            if (SetSpawnableState(state.BulletVisualData, state.BulletVisualPath, BulletParent, ref _bulletView, -1) && !had)
            {
                _bulletPathName = state.BulletVisualPath;
                _bulletView!.Node.SiblingIndex = 0;
            }
            // Runs on every state and passes the resting scale, not the current one, so that one
            // stretch does not build on another.
            if (_bulletView.IsAlive()) _bulletView!.SetPath(_bulletPath, _bulletPathScale);
        }
        _header?.SetState(state.HeaderData);
        _bomb?.SetState(state.BombViewData);
        _target?.SetState(state.TargetData);
        _backgroundZoom?.SetState(state.BackgroundZoomView);
        _shake?.SetState(state.ShakeData);
        _zoom?.SetState(state.ZoomViewData);
        _preGame?.SetState(state.PreGameAnimationViewData);
        _background?.SetState(state.Background);
        _rewardedAccuracy?.SetState(state.RewardedAccuracyButtonData);
        _rewardedAccuracyNumber.TrySetText(state.RewardedAccuracyNumber);
        var step = state.CurrentAttackStep;
        _normalHint?.SetActive(!state.TutorialActive);
        // During PreGame with the tutorial on, neither hint shows; the tutorial hint appears from
        // the next step.
        _tutorialHint?.SetActive(state.TutorialActive && step != AttackStep.PreGame);
        foreach (var node in _disableNormal) node.SetActive(step == AttackStep.Aiming);
        foreach (var node in _disableAimed) node.SetActive(step != AttackStep.Aiming);
        foreach (var node in _disableAfterAiming) node.SetActive(step < AttackStep.Firing);
    }

    protected override void OnWindowCreated()
    {
        // The template cannot reach the container; the window hands its background view the loader.
        if (_background != null)
        {
            // A loader that is already set wins over the injected one.
            _background._unitedSceneBackgroundLoader ??= _sceneBackgrounds;
            // A state handed over before the window first showed found no loader: load it now.
            var shown = _background.State;
            if (shown.IsSet)
            {
                _background.Clear();
                _background.SetState(shown);
            }
        }
        // The base call comes last, so the background has its loader by the time the base class
        // carries on.
        base.OnWindowCreated();
    }
}
