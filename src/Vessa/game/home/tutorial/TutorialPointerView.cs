using Kiln.Animation;
using Kiln.Injection;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>
/// A pointing hand: placed and rotated by its record, shown at once or after the record's delay (a
/// hand that is hidden before then never shows), its animator started with the record's trigger.
/// </summary>
public sealed class TutorialPointerView : UIView<TutorialPointerView.ViewData>
{
    public record struct ViewData(bool Disabled, ObjectPosition Position, float Delay, string? Animation) : IViewData;

    [Inject(Optional = true)] private AsyncProcessor? _async = null;

    public Graphic? _pointer;
    public Animator? _animator;

    private readonly Action _show;
    private bool _scheduled;

    public TutorialPointerView() => _show = Show;

    /// <summary>The hand is drawn.</summary>
    public bool IsShown => _pointer != null && _pointer.Enabled;

    public override void Render()
    {
        Hide();
        TutorialViewPlacement.Apply(this, State.Position);
        if (State.Delay > 0f && _async != null)
        {
            _scheduled = true;
            _async.Delay(TimeSpan.FromSeconds(State.Delay), _show);
        }
        else Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Show()
    {
        _scheduled = false;
        if (!IsActiveAndEnabled) return;
        if (_pointer != null) _pointer.Enabled = true;
        if (_animator == null) return;
        _animator.Enabled = true;
        if (!string.IsNullOrEmpty(State.Animation)) _animator.SetTrigger(State.Animation);
    }

    private void Hide()
    {
        if (_pointer != null) _pointer.Enabled = false;
        if (_animator != null) _animator.Enabled = false;
        if (_scheduled) _async?.CancelCallback(_show);
        _scheduled = false;
    }
}
