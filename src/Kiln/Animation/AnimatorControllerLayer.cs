namespace Kiln.Animation;

/// <summary>One state machine of a controller. Later layers write over what earlier layers animate.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorControllerState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];

    internal AnimatorControllerLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerState> States => _states;

    /// <summary>The state entered when the animator starts; the first state added unless set.</summary>
    public AnimatorControllerState? DefaultState { get; set; }

    /// <summary>Transitions checked before the current state's own, whatever state plays.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorControllerState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        var state = new AnimatorControllerState(this, name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorControllerState? FindState(string name) => _states.Find(s => s.Name == name);

    /// <summary>The state whose short name hash or full path hash is <paramref name="hash"/>.</summary>
    public AnimatorControllerState? FindState(int hash) => _states.Find(s => s.NameHash == hash || s.FullPathHash == hash);

    public AnimatorTransition AddAnyStateTransition(AnimatorControllerState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this) throw new ArgumentException("a transition must stay in its layer", nameof(destination));
        var transition = new AnimatorTransition(destination);
        _anyState.Add(transition);
        return transition;
    }
}
