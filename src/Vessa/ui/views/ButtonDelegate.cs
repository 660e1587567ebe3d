using System.Numerics;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Controls;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;

namespace Vessa.UI;

/// <summary>
/// The game's button: on the pointer event its <see cref="Trigger"/> names it plays its sound and
/// runs its <see cref="Callback"/> (or, with <see cref="WaitForAnimation"/>, runs it when the press
/// animation leaves "FullUp"), and it drives the press animation through the bools "Pressed" and
/// "HalfFlag". While the interaction lock is held a press only half-presses, yet still fires. A
/// disabled button half-presses and does nothing else; the event system sends pointer events only
/// to enabled behaviours, so that press reaches it through a <see cref="ButtonDelegatePressRelay"/>
/// the button puts on its node.
/// </summary>
public class ButtonDelegate : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum TriggerType
    {
        OnClick = 0,
        OnPress = 1,
        OnRelease = 2,
    }

    public static readonly string PressBool = "Pressed";
    public static readonly string HalfPressTrigger = "HalfFlag";
    public static readonly string IdleKey = "Idle";
    public static readonly string FullUpKey = "FullUp";

    internal static readonly int PressBoolId = Animator.StringToHash(PressBool);
    internal static readonly int HalfPressTriggerId = Animator.StringToHash(HalfPressTrigger);

    private const int Layer = 0;

    // Filled by the container when the element is instantiated through it; without them a press is
    // never locked and plays no sound.
    [Inject(Optional = true)] private IInteractionMutex? _mutex = null;
    [Inject(Optional = true)] private IAudioController? _audioController = null;

    public TriggerType Trigger = TriggerType.OnClick;

    /// <summary>The sound table's row played when the button fires.</summary>
    public string Sound = "DefaultClick";

    /// <summary>The actions run when the button fires.</summary>
    public UiEvent Callback { get; } = new();

    /// <summary>Run the actions when the animator leaves "FullUp" instead of at the pointer event.</summary>
    public bool WaitForAnimation;

    private Animator? _animator;
    private Label? _text;
    private OnExitCallbackBehaviour? _animationDelegate;
    private readonly Action<AnimatorStateSnapshot> _onAnimationFinished;

    public ButtonDelegate() => _onAnimationFinished = OnAnimationFinished;

    /// <summary>Plays the press animation; optional.</summary>
    public Animator? PressAnimator { get => _animator; set => _animator = value; }

    /// <summary>The caption; optional.</summary>
    public Label? Caption { get => _text; set => _text = value; }

    public string text
    {
        get
        {
            if (_text.IsAlive()) return _text!.Text;
            Log.Warning("Button delegate _text is null!");
            return string.Empty;
        }
        set
        {
            if (!_text.IsAlive()) Log.Warning("Button delegate _text is null!");
            _text.TrySetText(value);
        }
    }

    public void TrySetText(string newText) => text = newText;

    public void AddListener(Action call) => Callback.AddListener(call);

    public void RemoveListener(Action call) => Callback.RemoveListener(call);

    public void Execute() => Callback.Invoke();

    /// <summary>No animator, or an enabled button whose animator rests in "Idle".</summary>
    public bool IsReady() => !_animator.IsAlive() || (InIdle() && IsActiveAndEnabled);

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || Trigger != TriggerType.OnClick) return;
        PlaySound();
        if (!WaitForAnimation) Execute();
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled)
        {
            AnimationHalfPress();
            return;
        }
        AnimationPressDown();
        if (Trigger != TriggerType.OnPress) return;
        PlaySound();
        if (!WaitForAnimation) Execute();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled) return;
        AnimationPressUp();
        if (Trigger != TriggerType.OnRelease) return;
        PlaySound();
        if (!WaitForAnimation) Execute();
    }

    public void AnimationHalfPress()
    {
        if (!_animator.IsAlive()) return;
        if (InIdle()) _animator!.SetBool(HalfPressTriggerId, true);
    }

    public void AnimationPressDown()
    {
        if (!_animator.IsAlive()) return;
        if (_mutex != null && _mutex.IsLocked())
        {
            AnimationHalfPress();
            return;
        }
        if (InIdle()) _animator!.SetBool(PressBoolId, true);
        else AnimationHalfPress();
    }

    public void AnimationPressUp()
    {
        if (_animator.IsAlive()) _animator!.SetBool(PressBoolId, false);
    }

    /// <summary>Listener of the exit-callback behaviour: a waiting button fires each time the animator leaves "FullUp".</summary>
    public void OnAnimationFinished(AnimatorStateSnapshot stateInfo)
    {
        if (stateInfo.IsName(FullUpKey) && WaitForAnimation) Execute();
    }

    protected override void OnCreate()
    {
        if (GetComponent<ButtonDelegatePressRelay>() == null) Node.AddComponent(new ButtonDelegatePressRelay());
    }

    protected override void OnEnable()
    {
        _animationDelegate = null;
        if (!_animator.IsAlive()) return;
        var behaviours = _animator!.GetBehaviours<OnExitCallbackBehaviour>();
        _animationDelegate = behaviours.Count > 0 ? behaviours[0] : null;
        _animationDelegate?.StateExitCallback?.AddListener(_onAnimationFinished);
    }

    protected override void OnDisable()
    {
        _animationDelegate?.StateExitCallback?.RemoveListener(_onAnimationFinished);
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) AnimationPressUp();
    }

    private void PlaySound() => _audioController?.PlaySound(Sound, 0f);

    private bool InIdle() => _animator!.GetCurrentAnimatorStateInfo(Layer).IsName(IdleKey);
}

/// <summary>
/// Hands the pointer-down of a disabled <see cref="ButtonDelegate"/> on its node to it, so that it
/// can half-press; an enabled button takes its events itself. A plain component, as the event system
/// delivers to components that are not behaviours whenever their node is active.
/// </summary>
public sealed class ButtonDelegatePressRelay : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEvent eventData)
    {
        var button = GetComponent<ButtonDelegate>();
        if (button.IsAlive() && !button!.IsActiveAndEnabled) button.OnPointerDown(eventData);
    }
}
