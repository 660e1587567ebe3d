using Kiln.Animation;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;

namespace Vessa.UI;

/// <summary>
/// An information bubble behind a button: a press opens it, and it closes on a second press, after
/// its delay, when the list it sits in is dragged and when it is disabled. The automatic close is
/// scheduled and cancelled with one delegate of <see cref="Hide"/>, so the processor finds it by
/// delegate equality; it may still fire after the bubble was destroyed with its window, so
/// <see cref="Hide"/> touches the animator only while the bubble is alive.
/// </summary>
public class SimpleInfoBubble : UIView<SimpleInfoBubble.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string? InfoText;
    }

    public static readonly int Open = Animator.StringToHash("Open");
    public static readonly int Close = Animator.StringToHash("Close");

    public ButtonDelegate? _button;
    public Label? _infoText;
    public Animator? _animator;

    /// <summary>Seconds after which an open bubble closes by itself.</summary>
    public double _delay = 2;

    /// <summary>Optional: the list the bubble sits in.</summary>
    public ScrollRectEx? _scroll;

    [Inject(Optional = true)] public AsyncProcessor? _async;

    private bool _showing;
    private readonly Action _hide;
    private readonly Action _pressedButton;

    public SimpleInfoBubble()
    {
        _hide = Hide;
        _pressedButton = PressedButton;
    }

    /// <summary>True while the bubble is open.</summary>
    public bool IsShowing => _showing;

    public override void Render() => _infoText.TrySetText(State.InfoText);

    public void PressedButton()
    {
        if (_showing) Hide();
        else Show();
    }

    public void Show()
    {
        SetTrigger(Open, Close);
        _async?.CancelCallback(_hide);
        _async?.Delay(TimeSpan.FromSeconds(_delay), _hide);
        _showing = true;
    }

    public void Hide()
    {
        _async?.CancelCallback(_hide);
        SetTrigger(Close, Open);
        _showing = false;
    }

    public override void Update()
    {
        base.Update();
        if (_showing && _scroll.IsAlive() && _scroll!.IsDragging) Hide();
    }

    protected override void OnEnable()
    {
        _button?.AddListener(_pressedButton);
        base.OnEnable();
        if (!_animator.IsAlive()) return;
        _animator!.ResetTrigger(Open);
        _animator.ResetTrigger(Close);
    }

    protected override void OnDisable()
    {
        Hide();
        _button?.RemoveListener(_pressedButton);
        _showing = false;
        base.OnDisable();
    }

    protected override void OnDestroy() => _async?.CancelCallback(_hide);

    private void SetTrigger(int id, int opposite)
    {
        // The delayed close can come after the window (and the animator with it) was destroyed.
        if (!this.IsAlive() || !_animator.IsAlive()) return;
        // A trigger left over from the other move would undo this one at once (a close while closed
        // would shut the next opening).
        _animator!.ResetTrigger(opposite);
        _animator.ResetTrigger(id);
        _animator.SetTrigger(id);
    }
}
