namespace Kiln.Animation;

/// <summary>
/// A state of an animator layer: the clip it plays, at which speed, whether it loops, where it
/// can go next and the state behaviours that each animator playing it gets its own instances of.
/// A state without a clip lasts one second.
/// </summary>
public sealed class AnimatorControllerState
{
    private readonly List<AnimatorTransition> _transitions = [];
    private readonly List<Func<AnimatorStateHook>> _behaviours = [];

    internal AnimatorControllerState(AnimatorControllerLayer layer, string name, AnimationClip? clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
        Loop = clip?.Loop ?? false;
    }

    public AnimatorControllerLayer Layer { get; }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clip repeats; starts as the clip's own setting.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of one run at speed 1.</summary>
    public float Length => Clip is { Length: > 0f } clip ? clip.Length : 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal IReadOnlyList<Func<AnimatorStateHook>> BehaviourFactories => _behaviours;

    public AnimatorTransition AddTransition(AnimatorControllerState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer) throw new ArgumentException("a transition must stay in its layer", nameof(destination));
        var transition = new AnimatorTransition(destination);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>Adds a state behaviour kind; every animator playing the state makes its own instance.</summary>
    public AnimatorControllerState AddBehaviour<T>() where T : AnimatorStateHook, new() => AddBehaviour(static () => new T());

    public AnimatorControllerState AddBehaviour(Func<AnimatorStateHook> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _behaviours.Add(factory);
        return this;
    }
}
