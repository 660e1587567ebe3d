using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>Steps the enabled animators of one engine once per frame, in the animators step.</summary>
internal sealed class AnimatorSystem
{
    private static readonly ConditionalWeakTable<Engine, AnimatorSystem> Systems = new();

    private readonly Engine _engine;
    private readonly List<Animator> _animators = [];
    private readonly List<Animator> _stepping = [];

    private AnimatorSystem(Engine engine)
    {
        _engine = engine;
        engine.AddHook(FramePhase.Animators, Step);
    }

    public static AnimatorSystem For(Engine engine) => Systems.GetValue(engine, static e => new AnimatorSystem(e));

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Remove(Animator animator) => _animators.Remove(animator);

    private void Step()
    {
        // A copy: animators may enable or disable others from events and state behaviours.
        _stepping.AddRange(_animators);
        try
        {
            var time = _engine.Time;
            foreach (var animator in _stepping)
            {
                if (!animator.IsActiveAndEnabled) continue;
                try { animator.Update(animator.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
                catch (Exception e) { Log.Exception(e, $"animator on '{animator.Name}'"); }
            }
        }
        finally { _stepping.Clear(); }
    }
}
