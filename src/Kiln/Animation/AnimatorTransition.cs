namespace Kiln.Animation;

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/>, taken when every
/// condition holds and, with an exit time, once the source state's normalized time has reached it.
/// Transitions are immediate. Triggers tested by the transition are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorTransition(AnimatorControllerState destination) => Destination = destination;

    public AnimatorControllerState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state at which the transition may be taken.
    /// In a looping state an exit time below 1 is reached once per run.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For any-state transitions: whether the destination may be re-entered while it plays.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float exitTime)
    {
        if (!float.IsFinite(exitTime) || exitTime < 0f) throw new ArgumentOutOfRangeException(nameof(exitTime));
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}
