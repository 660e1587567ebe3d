using Kiln.Scenes;
using Kiln.Animation;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Progression;

/// <summary>
/// The mission widget of the header and the post-attack screen: the objective, the percentage and a
/// progress bar with its slider. The animator shows it slowly ("ShowUpSlow") or hides it at once
/// ("HideFast"); the end of the slow show runs <see cref="ViewData.ShowUpSlowCallback"/>.
/// </summary>
public class MissionWidgetView : ObjectUIView<MissionWidgetView.ViewData>
{
    public const string ShowUpSlowTrigger = "ShowUpSlow";
    public const string HideFastTrigger = "HideFast";

    public sealed class ViewData : IDirty, IViewData
    {
        public SimpleUiText.ViewData ObjectiveTextViewData;
        public SimpleUiText.ViewData PercentageTextViewData;
        public SimpleUiProgressBar.ViewData ProgressBarViewData;
        public SimpleUiSlider.ViewData ProgressSliderViewData;
        public bool TriggerAnimatorShowUpSlow;
        public bool TriggerAnimatorHideFast;
        public Action? ShowUpSlowCallback;
        public bool AnimationsDisabled;
        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
    }

    public SimpleUiText? _objectiveText;
    public SimpleUiText? _percentageText;
    public SimpleUiProgressBar? _progressBar;
    public SimpleUiSlider? _progressSlider;
    public Animator? _animator;

    /// <summary>The record is changed in place: every render passes its parts on again.</summary>
    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _objectiveText?.SetState(state.ObjectiveTextViewData);
        _percentageText?.SetState(state.PercentageTextViewData);
        _progressBar?.SetState(state.ProgressBarViewData);
        _progressSlider?.SetState(state.ProgressSliderViewData);
        if (_animator.IsAlive()) _animator!.Enabled = !state.AnimationsDisabled;
        if (state.TriggerAnimatorShowUpSlow)
        {
            state.TriggerAnimatorShowUpSlow = false;
            // Without a running animator no clip ends to call back: the widget counts as shown at once.
            if (_animator.IsAlive() && _animator!.Enabled) _animator!.SetTrigger(ShowUpSlowTrigger);
            else OnShowUpSlowFinished();
        }
        if (state.TriggerAnimatorHideFast)
        {
            state.TriggerAnimatorHideFast = false;
            if (_animator.IsAlive() && _animator!.Enabled) _animator!.SetTrigger(HideFastTrigger);
        }
    }

    /// <summary>The animation event at the end of "ShowUpSlow".</summary>
    public void OnShowUpSlowFinished() => State?.ShowUpSlowCallback?.Invoke();
}
