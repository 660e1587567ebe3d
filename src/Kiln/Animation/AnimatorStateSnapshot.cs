namespace Kiln.Animation;

/// <summary>
/// What a layer of an animator plays: the state's name hashes, its length and speed, and its
/// normalized time: the number of completed runs plus the fraction of the current one (it keeps
/// growing past 1 in a state that does not loop). The default value is no state.
/// </summary>
public readonly struct AnimatorStateSnapshot
{
    internal AnimatorStateSnapshot(AnimatorControllerState state, float normalizedTime, float speed)
    {
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        NormalizedTime = normalizedTime;
        Length = state.Length;
        Speed = speed;
        Loop = state.Loop;
        IsValid = true;
    }

    public bool IsValid { get; }

    public int ShortNameHash { get; }

    public int FullPathHash { get; }

    public float NormalizedTime { get; }

    /// <summary>Seconds of one run at speed 1.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>True for the state's name ("Idle") or its layer-qualified name ("Base Layer.Idle").</summary>
    public bool IsName(string name)
    {
        if (!IsValid || string.IsNullOrEmpty(name)) return false;
        var hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}
