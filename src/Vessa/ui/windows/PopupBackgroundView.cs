using System.Collections;
using Kiln.Animation;
using Kiln.Injection;
using Kiln.Time;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;

namespace Wired;

/// <summary>
/// The dim image behind popups. While enabled it is the popup orchestrator's background listener:
/// told true it fades in (only with a popup in the popup slot; a sub-popup alone never dims), told
/// false it fades out. The image blocks touches from the first frame of a fade-in to the end of a
/// complete fade-out. The fades follow scaled time and run on the shared <see cref="AsyncProcessor"/>,
/// so disabling the view stops listening but not a running fade.
/// </summary>
public class PopupBackgroundView : UIView
{
    public enum AnimAction
    {
        Open = 0,
        Close = 1,
    }

    public Image? _image;

    /// <summary>Factor of the target alpha over normalised time.</summary>
    public AnimationCurve _showCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Share of the target alpha removed over normalised time.</summary>
    public AnimationCurve _hideCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Seconds of each fade.</summary>
    public float _aniamtionLength = 0.25f;

    /// <summary>The image's alpha when fully shown, within 0 to 1.</summary>
    public float _transparency = 0.6f;

    [Inject] private PopupOrchestrator _popupOrchestrator = null!;
    [Inject] private AsyncProcessor _async = null!;

    private AnimAction _lastAction = AnimAction.Close;
    private Routine? _open;
    private Routine? _close;
    private readonly Action<bool> _checkPopups;

    public PopupBackgroundView() => _checkPopups = CheckPopups;

    /// <summary>The last fade started.</summary>
    public AnimAction LastAction => _lastAction;

    public override void Render() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        _popupOrchestrator.AddBackgroundListener(_checkPopups);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _popupOrchestrator.RemoveBackgroundListener();
    }

    public void CheckPopups(bool hasPopups) => OpenAnim(hasPopups);

    public void OpenAnim(bool open)
    {
        if (open)
        {
            if (!_popupOrchestrator.HasPopup() || _lastAction == AnimAction.Open) return;
            CancelAnimation();
            _open = _async.StartRoutine(AnimateShow());
            _lastAction = AnimAction.Open;
            return;
        }
        if (_lastAction == AnimAction.Close) return;
        CancelAnimation();
        _close = _async.StartRoutine(AnimateHide());
        _lastAction = AnimAction.Close;
    }

    public void StopOpen()
    {
        if (_open == null) return;
        _async.StopRoutine(_open);
        _open = null;
    }

    public void StopClose()
    {
        if (_close == null) return;
        _async.StopRoutine(_close);
        _close = null;
    }

    public void CancelAnimation()
    {
        StopOpen();
        StopClose();
    }

    /// <summary>Elapsed time over the fade length, not clamped.</summary>
    public float GetValue(float currentTime) => currentTime / _aniamtionLength;

    public IEnumerator AnimateShow()
    {
        if (_image != null) _image.RaycastTarget = true;
        var fade = new Fade(this);
        while (fade.Next(out var t))
        {
            SetAlpha(fade.Color, _transparency * _showCurve.Evaluate(t));
            yield return null;
        }
    }

    public IEnumerator AnimateHide()
    {
        var fade = new Fade(this);
        while (fade.Next(out var t))
        {
            SetAlpha(fade.Color, _transparency - _transparency * _hideCurve.Evaluate(t));
            yield return null;
        }
        if (_image != null) _image.RaycastTarget = false;
    }

    private void SetAlpha(Kiln.Mathematics.Color color, float alpha)
    {
        if (_image != null) _image.Color = color with { A = alpha };
    }

    /// <summary>The clock of one fade: t for each frame's write, until the frame after the length has passed.</summary>
    private sealed class Fade(PopupBackgroundView view)
    {
        private readonly float _length = view._aniamtionLength;
        private readonly Kiln.Time.EngineTime? _time = view.Engine?.Time;
        private float _elapsed;
        private bool _wrote;

        public Kiln.Mathematics.Color Color { get; } = view._image?.Color ?? default;

        public bool Next(out float t)
        {
            t = 1f;
            // A zero length ends after its one write even in a frame that took no time.
            if (_elapsed > _length || (_wrote && _length <= 0f)) return false;
            _elapsed += _time?.DeltaTime ?? 0f;
            if (_length > 0f) t = Math.Min(_elapsed / _length, 1f);
            _wrote = true;
            return true;
        }
    }
}
