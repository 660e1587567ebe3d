using Kiln.Animation;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>Plays an animator through its trigger "Play" and switches it off when the animation has finished.</summary>
public class AnimationListener : Behaviour
{
    public static readonly int Show = Animator.StringToHash("Play");

    private Animator? _animator;

    public Animator? Animator { get => _animator; set => _animator = value; }

    public void PlayAnimation()
    {
        if (!_animator.IsAlive()) return;
        _animator!.Enabled = true;
        _animator.ResetTrigger(Show);
        _animator.SetTrigger(Show);
    }

    public void StopAnimation()
    {
        if (!_animator.IsAlive()) return;
        _animator!.ResetTrigger(Show);
        _animator.Enabled = false;
    }

    /// <summary>Called when the clip has played out.</summary>
    public void AnimationFinished() => StopAnimation();

    protected override void OnDisable() => StopAnimation();
}
