using System.Numerics;
using Kiln.Animation;
using Kiln.EventSystems;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>The attack scene's event names.</summary>
public static class AttackSceneEvents
{
    public const string HolderDown = "HOLDER_DOWN";
    public const string HolderUp = "HOLDER_UP";
    public const string HolderDrag = "HOLDER_DRAG";
    public const string BulletFired = "BULLET_FIRED";
    public const string BulletHit = "BULLET_HIT";
    public const string PregameAnimationStarted = "PREGAME_ANIMATION_STARTED";
    public const string LootPlayed = "LOOT_PLAYED";

    /// <summary>Dispatches <paramref name="eventName"/> with <paramref name="data"/>; nothing without a window.</summary>
    public static void Dispatch(IUIWindow? window, string eventName, object? data = null) =>
        window?.EventDispatcher.Dispatch(new UIEventArgs(data, null, eventName));
}

/// <summary>
/// The press-and-hold that picks the weapon up: holding grows the gun until the pick-up time, when
/// "HOLDER_DOWN" goes out; releasing a picked-up weapon sends "HOLDER_UP". A press let go early
/// shrinks the gun back as fast as it grew.
/// </summary>
public class AttackTouchState : UIView<AttackTouchState.ViewData>, IPointerDownHandler, IPointerUpHandler
{
    public readonly record struct ViewData : IViewData
    {
        public bool Disabled { get => false; set { } }
    }

    public RectTransform? _gun;
    public float _gunScale = 1.2f;
    public float _gunPickupTime = 0.5f;
    public IUIWindow? Window;

    private bool _holding;
    private bool _pickedUp;
    private float _holdTime;

    public float HoldTime => _holdTime;

    public bool PickedUp => _pickedUp;

    protected override void DoSetUp(IUIWindow? window) => Window ??= window;

    public override void Render() { }

    public void OnPointerDown(PointerEvent eventData) => _holding = true;

    public void OnPointerUp(PointerEvent eventData)
    {
        _holding = false;
        if (!_pickedUp) return;
        _pickedUp = false;
        AttackSceneEvents.Dispatch(Window, AttackSceneEvents.HolderUp);
    }

    public override void Update()
    {
        base.Update();
        if (!_pickedUp) Tick(Engine?.Time.DeltaTime ?? 0f);
    }

    /// <summary>One frame of the hold (the per-frame step calls it; exposed so a test can step it on its own).</summary>
    public void Tick(float deltaTime)
    {
        if (_holding) _holdTime += deltaTime;
        else _holdTime = MathF.Max(0f, MathF.Min(_holdTime, _gunPickupTime) - deltaTime);
        if (_holdTime >= _gunPickupTime)
        {
            _holdTime = 0f;
            _holding = false;
            _pickedUp = true;
            AttackSceneEvents.Dispatch(Window, AttackSceneEvents.HolderDown, Vector2.Zero);
        }
        if (_gun != null)
        {
            var scale = 1f + (_gunScale - 1f) * _holdTime / _gunPickupTime;
            _gun.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}

/// <summary>One precision needle: turns its arrow about z.</summary>
public partial class AttackPrecisionView : ObjectUIView<AttackPrecisionView.ViewData>
{
    public RectTransform? _arrow;

    public override void Render()
    {
        if (_arrow != null && State != null) _arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, State.Rotation * MathF.PI / 180f);
    }
}

/// <summary>The gun's show and hide animation ("Show", "Hide" triggers).</summary>
public partial class GunAnimationView : ObjectUIView<GunAnimationView.ViewData>
{
    public const string ShowTrigger = "Show", HideTrigger = "Hide";

    public Animator? _animator;

    public GunAnimType LastPlayed { get; private set; }

    public override void Render()
    {
        var state = State;
        if (state == null || state.Type == GunAnimType.None) return;
        LastPlayed = state.Type;
        _animator?.SetTrigger(state.Type == GunAnimType.Show ? ShowTrigger : HideTrigger);
        state.Type = GunAnimType.None;
    }
}

/// <summary>The weapon group: hands its parts their records; draws nothing itself.</summary>
public partial class AttackWeaponVisualsView : UIView<AttackWeaponVisualsView.ViewData>
{
    public EmptyView? _weapon;
    public EmptyView? _aim;
    public EmptyView? _touch;
    public AttackPrecisionView? _precision;
    public AttackPrecisionView? _specialPrecision;
    public GunAnimationView? _gunAnimation;
    public AttackTouchState? _touchState;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _weapon?.SetState(state.WeaponState);
        _aim?.SetState(state.AimState);
        _touch?.SetState(state.TouchState);
        _precision?.SetState(state.PrecisionData);
        _gunAnimation?.SetState(state.GunAnimation);
        _specialPrecision?.SetState(state.SpecialPrecisionData);
    }

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_touchState != null) _touchState.Window ??= window;
    }

    public override void Render() { }
}

/// <summary>Reports the flight animator's launch (leaving "Start") and landing (entering "Finished").</summary>
public sealed class CannonballFlyState : AnimatorStateHook
{
    public const string StartState = "Start", FinishedState = "Finished";

    public Action? OnCannonballLanded;
    public Action? OnCannonballLaunched;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex)
    {
        if (stateInfo.IsName(StartState)) OnCannonballLaunched?.Invoke();
    }

    public override void OnStateEnter(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex)
    {
        if (stateInfo.IsName(FinishedState)) OnCannonballLanded?.Invoke();
    }
}

/// <summary>
/// The shot's flight: stretches and turns the bullet-path rectangle from the start to the landing
/// point and plays the flight animator, whose states report the launch and the hit.
/// </summary>
public partial class AttackBulletVisualsView : UIView<AttackBulletVisualsView.ViewData>
{
    public const string HeightParameter = "Height", SideParameter = "Side", FlyTrigger = "Fly";

    public RectTransform? _splash;
    public RectTransform? _bullet;
    public Animator? _animator;
    public AnimationCurve? _splashScale;
    public bool _ignoreScale;

    private IUIWindow? _window;
    private Vector3 _bulletScale = Vector3.One;
    private RectTransform? _path;
    private Vector3 _pathScale = Vector3.One;
    private readonly Action _landed;
    private readonly Action _launched;
    private bool _flying;

    public AttackBulletVisualsView()
    {
        _landed = () => AttackSceneEvents.Dispatch(_window ?? FindWindow(), AttackSceneEvents.BulletHit);
        _launched = () => AttackSceneEvents.Dispatch(_window ?? FindWindow(), AttackSceneEvents.BulletFired);
    }

    protected override void DoSetUp(IUIWindow? window)
    {
        _window = window;
        if (_bullet != null) _bulletScale = _bullet.LocalScale;
    }

    /// <summary>The window's bullet-path rectangle and its scale at rest.</summary>
    public void SetPath(RectTransform? path, Vector3 defaultScale)
    {
        _path = path;
        _pathScale = defaultScale;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_animator == null) return;
        foreach (var hook in _animator.GetBehaviours<CannonballFlyState>())
        {
            hook.OnCannonballLanded = _landed;
            hook.OnCannonballLaunched = _launched;
        }
    }

    protected override void OnSettingState(ViewData oldState, ViewData newState)
    {
        // A new flight (the release gives one; a reset disables it) starts the animator once.
        if (newState.Disabled || newState.Start == newState.End) { _flying = false; return; }
        if (_flying && oldState.Start == newState.Start && oldState.End == newState.End) return;
        _flying = true;
        if (_animator == null) return;
        _animator.SetInteger(HeightParameter, newState.Height);
        _animator.SetBool(SideParameter, newState.Side);
        _animator.SetTrigger(FlyTrigger);
    }

    public override void Render() => ApplyPath(State, _path, _pathScale, _bullet, _bulletScale, _ignoreScale, _splash, _splashScale);

    /// <summary>Lays the path rectangle along the flight; a flight that starts where it ends leaves everything as it is.</summary>
    public static void ApplyPath(ViewData state, RectTransform? path, Vector3 pathScale, RectTransform? bullet, Vector3 bulletScale, bool ignoreScale,
        RectTransform? splash, AnimationCurve? splashCurve)
    {
        if (state.Start == state.End || path == null) return;
        var d = state.End - state.Start;
        var length = d.Length();
        var w = path.Rect.Width;
        if (w <= 0f) return;
        var stretch = length / w;
        if (bullet != null && !ignoreScale) bullet.LocalScale = bulletScale / stretch;
        if (splash != null && splashCurve != null)
        {
            var s = splashCurve.Evaluate(state.Precision);
            splash.LocalScale = new Vector3(s, s, s);
        }
        path.LocalScale = new Vector3(pathScale.X, pathScale.Y * (state.Flip ? -1f : 1f), pathScale.Z) * stretch;
        path.AnchoredPosition = state.Start + d / 2f;
        path.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetPathRotation(d) * MathF.PI / 180f);
    }

    /// <summary>The path's angle about z in degrees for a flight of <paramref name="d"/>.</summary>
    public static float GetPathRotation(Vector2 d) => MathF.Atan(d.X / d.Y) * -57.29578f + 270f;
}

/// <summary>The camera zoom: fires the requested trigger once and clears the request.</summary>
public partial class AttackZoomView : ObjectUIView<AttackZoomView.ViewData>
{
    public Animator? _animator;

    public int TriggersFired { get; private set; }

    public override void Render()
    {
        var state = State;
        if (state == null || state.ZoomType == ZoomType.None) return;
        TriggersFired++;
        _animator?.SetTrigger(state.ZoomType.ToString());
        state.ZoomType = ZoomType.None;
    }
}

/// <summary>Moves and scales the village towards the target while aiming, over 0.3 s; back at rest otherwise.</summary>
public partial class AttackBackgroundZoomView : UIView<AttackBackgroundZoomView.ViewData>
{
    public const float ZoomSeconds = 0.3f;

    public RectTransform? _rect;
    public Vector2 _aimedTargetOffset;

    private float _elapsed = -1f;

    public override void Render()
    {
        if (State.Move)
        {
            _elapsed = 0f;
            Apply(1f);
            return;
        }
        _elapsed = -1f;
        if (_rect == null) return;
        _rect.AnchoredPosition = Vector2.Zero;
        _rect.LocalScale = Vector3.One;
    }

    public override void Update()
    {
        base.Update();
        if (_elapsed < 0f) return;
        _elapsed += Engine?.Time.DeltaTime ?? 0f;
        var t = MathF.Min(1f, _elapsed / ZoomSeconds);
        Apply(1f + (State.ZoomMultiplier - 1f) * t);
        if (t >= 1f) _elapsed = -1f;
    }

    private void Apply(float z)
    {
        if (_rect == null) return;
        var m = State.ZoomMultiplier;
        var share = m != 1f ? (z - 1f) / (m - 1f) : 0f;
        _rect.AnchoredPosition = Vector2.Lerp(-State.Position, -m * State.Position, share) + _aimedTargetOffset;
        _rect.LocalScale = new Vector3(z, z, z);
    }
}

/// <summary>
/// The target's picture at its place on the village. A zoomed-in target grows over 0.3 s along its
/// curve (1 to 2 by default) while it slides to its default place; otherwise it sits where it is told.
/// </summary>
public partial class AttackTargetView : UIView<AttackTargetView.ViewData>
{
    public const float ZoomSeconds = 0.3f;

    public RectTransform? _rect;
    public FbImageView? _picture;
    public Vector2 _defaultPosition;
    public AnimationCurve _zoomingCurve = AnimationCurve.Linear(0f, 1f, 1f, 2f);
    public bool _zoomedIn;

    // The template cannot reach the container: the picture view gets the loader from here.
#pragma warning disable CS0649 // set by the container
    [Kiln.Injection.Inject(Optional = true)] public FbImageLoader? _pictureLoader;
#pragma warning restore CS0649

    private float _elapsed = -1f;

    public override void Render()
    {
        if (_picture != null)
        {
            _picture._fbImageLoader ??= _pictureLoader;
            _picture.SetState(State.User);
        }
        if (_rect == null) return;
        if (_zoomedIn)
        {
            _elapsed = 0f;
            ApplyZoom(1f);
            return;
        }
        _elapsed = -1f;
        _rect.AnchoredPosition = State.Position;
        _rect.SizeDelta = State.Size;
    }

    public override void Update()
    {
        base.Update();
        if (_elapsed < 0f) return;
        _elapsed += Engine?.Time.DeltaTime ?? 0f;
        var t = MathF.Min(1f, _elapsed / ZoomSeconds);
        ApplyZoom(1f + t);
        if (t >= 1f) _elapsed = -1f;
    }

    /// <summary>One value of the zoom tween (1 to 2).</summary>
    private void ApplyZoom(float v)
    {
        var c = _zoomingCurve.Evaluate(v - 1f);
        _rect!.SizeDelta = State.Size * c;
        _rect.AnchoredPosition = Vector2.Lerp(State.Position, _defaultPosition, c - 1f);
    }
}

/// <summary>The target pictures of a scene with more than one target; a disabled record hides its picture.</summary>
public class TargetViewGroup : UIGroupView<AttackTargetView.ViewData>;

/// <summary>
/// The versus animation before the shot: both names and pictures and the call to action; starting
/// it reports the length of its clip "PreGame_Anim" so the controller knows when the attack starts.
/// </summary>
public partial class PreGameAnimationView : ObjectUIView<PreGameAnimationView.ViewData>
{
    public const string ClipName = "PreGame_Anim", StartTrigger = "start";

    public Animator? _animator;
    public Label? _callToAction;
    public Label? _playerName;
    public Label? _enemyName;
    public AttackTargetView? _player;
    public AttackTargetView? _enemy;

    public override void SetState(ViewData? state)
    {
        if (state != null)
        {
            _callToAction.TrySetText(state.CallToActionTitle);
            _player?.SetState(state.AttackTargetPlayer);
            _enemy?.SetState(state.AttackTargetEnemy);
            // Both names are what players typed.
            _playerName.TrySetPlayerText(state.PlayerName);
            _enemyName.TrySetPlayerText(state.Enemyname);
        }
        base.SetState(state);
    }

    public override void Render()
    {
        var state = State;
        if (state == null || !state.StartAnimation) return;
        AttackSceneEvents.Dispatch(FindWindow(), AttackSceneEvents.PregameAnimationStarted, GetClipLength(_animator));
        _animator?.SetTrigger(StartTrigger);
        state.StartAnimation = false;
    }

    /// <summary>The length of "PreGame_Anim" when layer 0 plays it, else 0.</summary>
    public static float GetClipLength(Animator? animator)
    {
        var clip = animator?.GetCurrentClip(0);
        return clip != null && clip.Name == ClipName ? clip.Length : 0f;
    }
}

/// <summary>The opponent's strip: name, level, stars, experience, and the revenge, training and power-up parts.</summary>
public partial class AttackHeaderView : UIView<AttackHeaderView.ViewData>
{
    public Label? _attackName;
    public Label? _circleText;
    public Label? _starText;
    public Label? _xpText;
    public Label? _revengeScore;
    public Label? _accuracyText;
    public Node[] _trainingObjects = [];
    public Node? _defencePowerup;
    public Node? _accuracyPowerup;
    public Node[] _revengeObjects = [];
    public Node[] _attackObjects = [];

    public override void Render()
    {
        var s = State;
        _attackName.TrySetPlayerText(s.UserName);
        _circleText.TrySetText(s.Position);
        _starText.TrySetText(s.StarCount);
        _xpText.TrySetText(s.XpCount);
        _revengeScore.TrySetText(s.RevengeScore);
        _accuracyText.TrySetText(s.ShowRewardedAccuracyPowerupText);
        foreach (var node in _trainingObjects) node.SetActive(!s.TrainingBuddy);
        _defencePowerup?.SetActive(s.ShowRewardedDefencePowerup);
        _accuracyPowerup?.SetActive(s.ShowRewardedAccuracyPowerup);
        foreach (var node in _revengeObjects) node.SetActive(s.IsRevenge);
        foreach (var node in _attackObjects) node.SetActive(!s.IsRevenge);
    }
}

/// <summary>The hit badge: exactly the object of the hit type shows (low, middle, high, perfect); None shows none.</summary>
public partial class AttackHitResponseView : ObjectUIView<AttackHitResponseView.ViewData>
{
    public Node?[] _objects = new Node?[4];

    public override void Render()
    {
        var hit = State?.HitResult ?? HitType.None;
        for (var i = 0; i < _objects.Length; i++) _objects[i]?.SetActive(hit == (HitType)(i + 1));
    }
}
