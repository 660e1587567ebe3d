using Kiln.Animation;
using Kiln.Injection;
using qmx.core.ui;
using Vessa.App;

namespace Vessa.Navigation;

/// <summary>
/// The footer's notification bubble: opens when asked to show, hides itself after its animation time,
/// and reports through its window when it hid ("MINIGAME_BUBBLE_HIDDEN") or was reset
/// ("MINIGAME_BUBBLE_RESETED"). Nothing in the game shows it yet.
/// </summary>
public sealed class FooterNotificationBubble : UIView<FooterNotificationBubble.ViewData>
{
    public const string EventHideMiniGameBubble = "MINIGAME_BUBBLE_HIDDEN";
    public const string EventResetedMiniGameBubble = "MINIGAME_BUBBLE_RESETED";
    public const string OpenTrigger = "Open";
    public const string CloseTrigger = "Close";

    public record struct ViewData(bool ShowBubble, bool Reset, bool IsSet);

    [Inject(Optional = true)] private AsyncProcessor? _async = null;

    public Animator? _animator;

    /// <summary>Seconds the bubble stays open.</summary>
    public float _animationDuration = 3f;

    private bool _showing;
    private readonly Action _hide;

    public FooterNotificationBubble() => _hide = Hide;

    public bool IsShowing => _showing;

    public override void SetState(ViewData state)
    {
        State = state;
        if (state.Reset)
        {
            CancelHide();
            _showing = false;
            Dispatch(EventResetedMiniGameBubble);
        }
        if (state.ShowBubble && !_showing)
        {
            CancelHide();
            Trigger(OpenTrigger);
            _async?.Delay(TimeSpan.FromSeconds(_animationDuration), _hide);
            _showing = true;
        }
        else if (!state.ShowBubble && _showing)
        {
            CancelHide();
            Trigger(CloseTrigger);
            Dispatch(EventHideMiniGameBubble);
            _showing = false;
        }
    }

    public override void Render() { }

    /// <summary>The bubble's animation reports it is done: the animator rests.</summary>
    public void OnAnimationDone()
    {
        if (_animator != null) _animator.Enabled = false;
    }

    private void Hide()
    {
        CancelHide();
        Trigger(CloseTrigger);
        _showing = false;
        Dispatch(EventHideMiniGameBubble);
    }

    private void CancelHide() => _async?.CancelCallback(_hide);

    private void Trigger(string trigger)
    {
        if (_animator == null) return;
        _animator.Enabled = true;
        _animator.SetTrigger(trigger);
    }

    private void Dispatch(string subtype) => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(null, null, subtype));
}
