namespace Kiln.Animation;

/// <summary>A component on an animator's node that receives the events of the clips it plays.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(Animator animator, AnimationEvent animationEvent);
}
