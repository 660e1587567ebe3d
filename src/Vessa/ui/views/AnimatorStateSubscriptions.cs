using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace qmx.core.ui;

/// <summary>
/// Watches, once per tick, the state an animator plays on one layer and fires while its normalized
/// time lies within 0.01 of the subscribed point. It keeps no memory of a firing, so it fires on
/// every tick inside that window; a frame that jumps over it fires nothing.
/// </summary>
public abstract class AbstractAnimatorStateSubscription : IUpdatableSubscription
{
    private const float Window = 0.01f;

    public AnimatorSubscription AnimatorSubscription;
    public Animator? Animator;

    protected AbstractAnimatorStateSubscription(Animator? animator, AnimatorSubscription subscription)
    {
        Animator = animator;
        AnimatorSubscription = subscription;
    }

    public void Update()
    {
        var animator = Animator;
        if (!animator.IsAlive() || !animator!.IsActiveAndEnabled) return;
        var info = animator.GetCurrentAnimatorStateInfo(AnimatorSubscription.Layer);
        if (!info.IsValid) return;
        var stateName = AnimatorSubscription.StateName;
        if (!string.IsNullOrEmpty(stateName) && !info.IsName(stateName)) return;
        if (MathF.Abs(info.NormalizedTime - AnimatorSubscription.NormalizedTime) < Window) Fire();
    }

    protected abstract void Fire();
}

/// <summary>Reports the moment as an "ANIMATOR" event carrying the subscription, without a subtype.</summary>
public sealed class AnimatorStateSubscription : AbstractAnimatorStateSubscription
{
    public UIEventDispatcher<UIEventArgs>? UIEventDispatcher;

    public AnimatorStateSubscription(UIEventDispatcher<UIEventArgs>? dispatcher, Animator? animator, AnimatorSubscription subscription)
        : base(animator, subscription) => UIEventDispatcher = dispatcher;

    protected override void Fire() => UIEventDispatcher?.Dispatch(new UIEventArgs(AnimatorSubscription, UIEvents.ANIMATOR, null));
}

/// <summary>Reports the moment by calling an action.</summary>
public sealed class AnimatorEventStateSubscription : AbstractAnimatorStateSubscription
{
    private readonly Action? _action;

    public AnimatorEventStateSubscription(Action? action, Animator? animator, AnimatorSubscription subscription)
        : base(animator, subscription) => _action = action;

    protected override void Fire() => _action?.Invoke();
}
