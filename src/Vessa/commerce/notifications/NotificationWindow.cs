/*
 * Shows the notification banner from a single state value and reports when its animations end.
 * SetState passes the data down to the buttons and the message view, then turns the trigger flags
 * into animator triggers. When a clip raises its end event, the window looks up the matching
 * callback in the state it kept, so the event names must agree with those the clips carry.
 */
using Kiln.Animation;
using Kiln.Scenes;
using Vessa.Social.Chat;
using Vessa.UI;
using Wired;

namespace Vessa.Commerce.Notifications;

/// <summary>
/// The banner window: the whole banner is one button, with a close button on it and the chat
/// event's row inside. Animation requests in the state fire the animator's triggers once; the ends of
/// the show-up and hide animations run the state's callbacks.
/// </summary>
public sealed class NotificationWindow : WiredWindow<NotificationController, NotificationWindow.ViewData>, IAnimationEventReceiver
{
    public const string ShowUpSlow = "ShowUpSlow";
    public const string HideFast = "HideFast";
    public const string HideSlow = "HideSlow";

    /// <summary>The clips' end events, one per animation.</summary>
    public const string ShowUpSlowDone = "ShowUpSlowDone";
    public const string HideFastDone = "HideFastDone";
    public const string HideSlowDone = "HideSlowDone";

    public struct ViewData
    {
        public SimpleUiButton.ViewData BigButtonData;
        public SimpleUiButton.ViewData CloseButtonData;
        public NotificationMessageView.ViewData MessageViewData;
        public bool TriggerAnimatorShowUpSlow;
        public bool TriggerAnimatorHideFast;
        public bool TriggerAnimatorHideSlow;
        public Action? ShowUpSlowCallback;
        public Action? HideFastCallback;
        public Action? HideSlowCallback;

        public static ViewData Initial() => new()
        {
            BigButtonData = new SimpleUiButton.ViewData(NotificationController.EventBigButtonClick, false),
            CloseButtonData = new SimpleUiButton.ViewData(NotificationController.EventCloseButtonClick, false),
        };
    }

    public SimpleUiButton? _bigButton;
    public SimpleUiButton? _closeButton;
    public NotificationMessageView? _messageView;
    public Animator? _animator;

    private ViewData _last;

    /// <summary>The last state given.</summary>
    public ViewData Last => _last;

    public override void SetState(ViewData state)
    {
        _last = state;
        _bigButton?.SetState(state.BigButtonData);
        _closeButton?.SetState(state.CloseButtonData);
        _messageView?.SetState(state.MessageViewData);
        if (state.TriggerAnimatorShowUpSlow) Fire(ShowUpSlow);
        if (state.TriggerAnimatorHideFast) Fire(HideFast);
        if (state.TriggerAnimatorHideSlow) Fire(HideSlow);
        // The flags are spent on the kept copy only, so a state built from Last does not start the
        // animation again. The callbacks stay, because the end events arrive later and need them.
        _last.TriggerAnimatorShowUpSlow = _last.TriggerAnimatorHideFast = _last.TriggerAnimatorHideSlow = false;
    }

    /// <summary>
    /// The callback is taken from the newest state at the moment the clip ends, so a state set
    /// during the animation replaces it. Other event names are ignored.
    /// </summary>
    void IAnimationEventReceiver.OnAnimationEvent(Animator animator, AnimationEvent animationEvent)
    {
        switch (animationEvent.Name)
        {
            case ShowUpSlowDone: _last.ShowUpSlowCallback?.Invoke(); break;
            case HideFastDone: _last.HideFastCallback?.Invoke(); break;
            case HideSlowDone: _last.HideSlowCallback?.Invoke(); break;
        }
    }

    private void Fire(string trigger)
    {
        if (!_animator.IsAlive()) return;
        // Clearing all three first leaves one request pending at most. If a state asks for both
        // ShowUpSlow and HideSlow, SetState fires HideSlow last and only that trigger remains.
        _animator!.ResetTrigger(ShowUpSlow);
        _animator.ResetTrigger(HideFast);
        _animator.ResetTrigger(HideSlow);
        _animator.SetTrigger(trigger);
    }
}
