using Kiln.Animation;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A full-screen result or reward animation. Its record picks the variant and whether to play, end
/// or stay idle; the view drives the animator's "AnimationIndex", "Play" and "Ending" and starts its
/// effects. When the clip has played out (the clip's event "OnAnimationDone" on the animator's node,
/// or a direct call) it hides its leftovers, switches the animator off and tells the window
/// "ANIMATION_DONE" with its record.
/// </summary>
public abstract class AllScreenAnimationView<T> : UIView<T>, IAnimationEventReceiver
    where T : AllScreenAnimationView<T>.IAllScreenAnimationViewData
{
    public static readonly int AnimationIndex = Animator.StringToHash("AnimationIndex");
    public static readonly int Play = Animator.StringToHash("Play");
    public static readonly int Ending = Animator.StringToHash("Ending");

    private Animator? _animator;
    private List<ParticleListener>? _particles;
    private List<Node>? _sceneNodesToDisableAtEnd;

    /// <summary>What the view reads of its record.</summary>
    public interface IAllScreenAnimationViewData
    {
        /// <summary>The variant; 0 or below leaves the animator's variant as it is.</summary>
        int AnimationIndex { get; }

        AnimatorState AnimationState { get; }
    }

    public Animator? Animator { get => _animator; set => _animator = value; }

    /// <summary>Effects started with the animation.</summary>
    public List<ParticleListener>? Particles { get => _particles; set => _particles = value; }

    /// <summary>Hidden when the animation is done.</summary>
    public List<Node>? SceneNodesToDisableAtEnd { get => _sceneNodesToDisableAtEnd; set => _sceneNodesToDisableAtEnd = value; }

    public override void Render()
    {
        var state = State.AnimationState;
        if (state == AnimatorState.None || !_animator.IsAlive()) return;
        var animator = _animator!;
        animator.Enabled = true;
        if (State.AnimationIndex > 0) animator.SetInteger(AnimationIndex, State.AnimationIndex);
        switch (state)
        {
            case AnimatorState.Play:
                animator.ResetTrigger(Play);
                animator.SetTrigger(Play);
                if (_particles == null) break;
                foreach (var particle in _particles)
                {
                    if (particle.IsAlive()) particle.PlayParticle();
                }
                break;
            case AnimatorState.End:
                animator.ResetTrigger(Ending);
                animator.SetTrigger(Ending);
                break;
        }
    }

    /// <summary>Run when the clip has played out.</summary>
    public virtual void OnAnimationDone()
    {
        if (_sceneNodesToDisableAtEnd != null)
        {
            foreach (var node in _sceneNodesToDisableAtEnd)
            {
                if (node.TryGetActive()) node.TrySetActive(false);
            }
        }
        if (_animator.IsAlive()) _animator!.Enabled = false;
        FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, DispacherEvents.EventAnimationDone));
    }

    void IAnimationEventReceiver.OnAnimationEvent(Animator animator, AnimationEvent animationEvent)
    {
        if (animationEvent.Name == nameof(OnAnimationDone)) OnAnimationDone();
    }
}
