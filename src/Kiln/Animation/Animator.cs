/*
 * Steps each layer of an animator controller through its own LayerRun, which holds the state being
 * played, the seconds into it and whether it was just entered. Update carries the flow: it moves
 * the time, fires clip events, looks for a transition and writes the clip's tracks to the nodes.
 * EnterState puts states into layers for Update, Play and the enabling code, and calls the exit
 * and enter hooks. Hooks and event receivers may call back into the animator, so several steps
 * compare run.State again afterwards. ResetRuntime must have built the values and layers from the
 * controller before there is anything to play.
 */
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node: keeps the parameter values, moves each
/// layer between states when transitions allow, applies the current clips' tracks to the nodes
/// below and hands clip events to the node's <see cref="IAnimationEventReceiver"/> components.
/// Enabled animators are stepped once per frame by the engine (scaled time unless
/// <see cref="UseUnscaledTime"/>). Enabling an animator starts its layers from their default
/// states unless <see cref="KeepStateOnDisable"/>; parameter values are kept either way.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>
    /// Current values by name hash. ResetRuntime seeds one entry per controller parameter, and the
    /// setters replace entries but add none, so a missing key means an unknown parameter.
    /// </summary>
    private Dictionary<int, ParameterValue> _values = [];
    /// <summary>
    /// Entry i plays layer i of the controller. The array is empty without a controller, so an
    /// index within it also proves that _controller is not null.
    /// </summary>
    private LayerRun[] _layers = [];
    /// <summary>
    /// Hook instances belong to this animator because the states that are the keys are shared by
    /// all animators of the controller. BehavioursOf fills this on demand.
    /// </summary>
    private Dictionary<AnimatorControllerState, AnimatorStateHook[]> _behaviours = [];
    /// <summary>
    /// Nodes found by track path, so Apply need not search the tree each frame. Target checks an
    /// entry before it trusts it.
    /// </summary>
    private Dictionary<string, Node?> _targets = [];
    /// <summary>
    /// Hashes already warned about. Parameters and states share the set, so a name missing as both
    /// is logged once until ResetRuntime starts a new set.
    /// </summary>
    private HashSet<int> _warned = [];
    private readonly List<IAnimationEventReceiver> _receivers = [];
    /// <summary>
    /// The step list this animator joined, remembered so that leaving it does not depend on what
    /// Engine holds by then.
    /// </summary>
    private FrameStepList<Animator>? _system;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again changes nothing: parameter values and playing
            // states go on.
            if (_controller == value) return;
            _controller = value;
            // Drops values, layers and hook instances without calling OnStateExit for the states
            // that were playing.
            ResetRuntime();
            if (IsActiveAndEnabled) EnterDefaultStates();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    public bool KeepStateOnDisable { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>A stable id for a parameter or state name; use it to address them without strings.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // Xor, then multiply, once per UTF-16 char. Overflow is meant to wrap, hence
            // unchecked. Unlike string.GetHashCode, the result is the same in every process, so
            // ids may be kept. The comparison is case-sensitive.
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }
            return (int)hash;
        }
    }

    /// <summary>
    /// The string overloads hash the name and pass it along only so that a warning can show it;
    /// with an id alone the warning shows the number.
    /// </summary>
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => Read(StringToHash(name), AnimatorParameterType.Bool, name).Bool;
    public bool GetBool(int id) => Read(id, AnimatorParameterType.Bool, null).Bool;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => Read(StringToHash(name), AnimatorParameterType.Int, name).Int;
    public int GetInteger(int id) => Read(id, AnimatorParameterType.Int, null).Int;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => Read(StringToHash(name), AnimatorParameterType.Float, name).Float;
    public float GetFloat(int id) => Read(id, AnimatorParameterType.Float, null).Float;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTrigger(id, true, null);
    public void ResetTrigger(string name) => SetTrigger(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTrigger(id, false, null);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(int id) => _values.TryGetValue(id, out var v) && v.Type == AnimatorParameterType.Trigger && v.Bool;

    public bool HasParameter(int id) => _values.ContainsKey(id);

    /// <summary>The state a layer plays; the default value when there is no such layer or no state.</summary>
    public AnimatorStateSnapshot GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The cast turns a negative index into a huge one, so one comparison refuses both −1 and
        // an index past the end.
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var run = _layers[layerIndex];
        return run.State == null ? default : Info(run);
    }

    /// <summary>The clip of the state a layer plays; null when there is no such layer, state or clip.</summary>
    public AnimationClip? GetCurrentClip(int layerIndex) =>
        (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].State?.Clip : null;

    public bool HasState(int layerIndex, int stateHash) =>
        (uint)layerIndex < (uint)_layers.Length && _controller!.Layers[layerIndex].FindState(stateHash) != null;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>
    /// Moves to a state at once. Layer −1 picks the first layer that has the state. Without a
    /// normalized time the state starts from its beginning, unless it already plays (then it goes on).
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    /// <summary>
    /// This animator's state behaviours of type T, in layer and state order. Instances are made here
    /// for states not entered yet, so a listener can attach before the state first plays.
    /// </summary>
    public List<T> GetBehaviours<T>() where T : AnimatorStateHook
    {
        var list = new List<T>();
        if (_controller == null) return list;
        foreach (var layer in _controller.Layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var behaviour in BehavioursOf(state))
                {
                    if (behaviour is T match) list.Add(match);
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds: time, clip events, at most one
    /// transition per layer, then the clip's tracks. The engine calls it each frame; tests may too.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (_controller == null || _layers.Length == 0) return;
        // A bad step counts as zero instead of being skipped, so transitions are still tested and
        // the pose is still written.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        // Remembered so that Update also works when called on an animator that is already off.
        // Only a change from on to off during the events ends the step.
        var wasRunning = IsActiveAndEnabled;
        for (var i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            // A layer can still be empty here if the animator was never enabled or its default
            // state was set later. With no default state the layer is left out of this step.
            if (run.State == null) EnterState(i, run.Layer.DefaultState, 0f);
            if (run.State == null) continue;
            var state = run.State;

            var previous = run.Time;
            // A negative speed product runs the time backwards; FireEvents then delivers nothing.
            run.Time += deltaTime * Speed * state.Speed;
            FireEvents(run, previous, run.Time);
            if (wasRunning && !IsActiveAndEnabled) return; // an event turned the animator off
            // The step's time belonged to the old state, so the new one is not advanced or tested
            // until the next Update. Play has already written its pose.
            if (run.State != state) continue; // an event moved the layer

            // Exit times are fractions of the state's length. With a length of 0.5, a step from
            // 0.25 to 0.5 seconds is tested as 0.5 to 1.
            var transition = FindTransition(run, previous / state.Length, run.Time / state.Length);
            if (transition != null)
            {
                Apply(run); // the old state's pose at the time it reached, so its last frame is shown
                // Triggers are cleared before the hooks in EnterState run, so a hook that sets the
                // same trigger again keeps it set for a later transition.
                Consume(transition);
                // The new state starts at zero; time by which the step overshot the exit point is
                // not carried over.
                EnterState(i, transition.Destination, 0f);
            }
            // Layers are applied in index order, so where two of them animate the same property
            // the later one wins.
            Apply(run);
        }
    }

    protected internal override void OnEnable()
    {
        if (Engine != null)
        {
            _system = Engine.Animators;
            _system.Add(this);
        }
        // The layers are emptied on enabling, not on disabling, so a disabled animator still
        // reports its last state. When they are kept, EnterDefaultStates passes over them and they
        // go on from their old time.
        if (!KeepStateOnDisable) ResetLayers();
        EnterDefaultStates();
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>
    /// Gives the clone its own runtime data but the parameter values of its source. The copy must
    /// be taken before ResetRuntime, which puts the defaults back: an int with default 2 that was
    /// set to 5 is 5 in the clone. Layers start empty.
    /// </summary>
    internal override void ResetForClone(Node owner)
    {
        base.ResetForClone(owner);
        var values = new Dictionary<int, ParameterValue>(_values);
        _system = null;
        _receivers.Clear();
        ResetRuntime();
        _values = values;
    }

    /// <summary>
    /// Replaces the collections instead of clearing them, so a caller that still holds the old
    /// ones, as ResetForClone could, sees no change in them.
    /// </summary>
    private void ResetRuntime()
    {
        _values = [];
        _behaviours = [];
        _targets = [];
        _warned = [];
        if (_controller == null)
        {
            _layers = [];
            return;
        }
        foreach (var p in _controller.Parameters)
        {
            // All three defaults are stored whatever the type, and the type decides which one is
            // read. A trigger uses the bool, so with a true default it starts set.
            _values[p.NameHash] = new ParameterValue(p.Type, p.DefaultFloat, p.DefaultInt, p.DefaultBool);
        }
        // A snapshot: a parameter or layer added to the controller later is not seen here until
        // the runtime is reset.
        _layers = _controller.Layers.Select(l => new LayerRun(l)).ToArray();
    }

    private void ResetLayers()
    {
        // Empties the layers without calling exit hooks. FreshEntry needs no reset because
        // EnterState sets it.
        foreach (var run in _layers)
        {
            run.State = null;
            run.Time = 0f;
        }
    }

    private void EnterDefaultStates()
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].State == null) EnterState(i, _layers[i].Layer.DefaultState, 0f);
        }
    }

    private void Play(int stateHash, int layer, float normalizedTime, string? name)
    {
        if (_controller == null) return;
        for (var i = 0; i < _layers.Length; i++)
        {
            // Any negative layer searches them all in order; the first one that has the state is
            // used and the search ends.
            if (layer >= 0 && i != layer) continue;
            var state = _layers[i].Layer.FindState(stateHash);
            if (state == null) continue;
            var run = _layers[i];
            // Negative infinity stands for "no time given". Only then does a state that already
            // plays go on untouched; with an explicit time it is entered again, exit and enter
            // hooks included.
            if (float.IsNegativeInfinity(normalizedTime))
            {
                if (run.State == state) return;
                normalizedTime = 0f;
            }
            // NaN and positive infinity become the start of the state, so run.Time stays finite.
            if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
            // A normalized 0.5 in a state of length 2 enters at 1 second.
            EnterState(i, state, normalizedTime * state.Length);
            // Writes the pose now, so nodes do not show the old one until the next Update.
            Apply(run);
            return;
        }
        Warn(stateHash, $"Animator on '{Name}' has no state '{name ?? stateHash.ToString()}'");
    }

    private void EnterState(int layerIndex, AnimatorControllerState? state, float time)
    {
        var run = _layers[layerIndex];
        if (run.State != null)
        {
            var old = run.State;
            var info = Info(run);
            // Exit hooks run while the layer still holds the old state and time, so what they
            // query matches the info they are given.
            foreach (var behaviour in BehavioursOf(old)) behaviour.OnStateExit(this, info, layerIndex);
        }
        // All three fields are set before the enter hooks run, so a hook that asks for the current
        // state gets the new one.
        run.State = state;
        run.Time = time;
        run.FreshEntry = true;
        if (state == null) return;
        var enterInfo = Info(run);
        foreach (var behaviour in BehavioursOf(state))
        {
            behaviour.OnStateEnter(this, enterInfo, layerIndex);
            if (run.State != state) return; // the behaviour moved the layer on
        }
    }

    private AnimatorStateHook[] BehavioursOf(AnimatorControllerState state)
    {
        // States without factories get no dictionary entry. For the others the factories run once
        // per animator, whether the state is entered first or GetBehaviours asks first.
        if (state.BehaviourFactories.Count == 0) return [];
        if (!_behaviours.TryGetValue(state, out var set))
        {
            set = state.BehaviourFactories.Select(f => f()).ToArray();
            _behaviours[state] = set;
        }
        return set;
    }

    /// <summary>
    /// Needs a non-null State. The normalized time is not wrapped: 3 seconds into a looping state
    /// of length 2 gives 1.5.
    /// </summary>
    private AnimatorStateSnapshot Info(LayerRun run) => new(run.State!, run.Time / run.State!.Length, run.State.Speed * Speed);

    private AnimatorTransition? FindTransition(LayerRun run, float previous, float current)
    {
        // Indexed loops: a foreach over these read-only lists boxes an enumerator every frame.
        var anyState = run.Layer.AnyStateTransitions;
        for (var i = 0; i < anyState.Count; i++)
        {
            var transition = anyState[i];
            // Without this check an any-state transition whose conditions stay true would restart
            // its own destination on every step.
            if (transition.Destination == run.State && !transition.CanTransitionToSelf) continue;
            if (Holds(transition, run.State!, previous, current)) return transition;
        }
        var transitions = run.State!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var transition = transitions[i];
            if (Holds(transition, run.State, previous, current)) return transition;
        }
        return null;
    }

    /// <summary>
    /// All conditions must hold. A transition with neither exit time nor conditions holds at once,
    /// so it is taken on the first step that reaches it.
    /// </summary>
    private bool Holds(AnimatorTransition transition, AnimatorControllerState source, float previous, float current)
    {
        if (transition.HasExitTime && !ExitTimeReached(transition.ExitTime, source.Loop, previous, current)) return false;
        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i])) return false;
        }
        return true;
    }

    private static bool ExitTimeReached(float exitTime, bool loop, float previous, float current)
    {
        // Here the test is a level: once the time is reached it stays reached, so conditions may
        // become true later and the transition is still taken.
        if (!loop || exitTime >= 1f) return current >= exitTime;
        // In a looping state an exit time below one is met each time a run passes it.
        return MathF.Floor(current - exitTime) > MathF.Floor(previous - exitTime) || (previous <= exitTime && current >= exitTime);
    }

    private bool Holds(AnimatorCondition condition)
    {
        if (!_values.TryGetValue(condition.ParameterHash, out var value))
        {
            Warn(condition.ParameterHash, $"Animator on '{Name}': a transition tests the unknown parameter '{condition.Parameter}'");
            return false;
        }
        // A mode that does not fit the parameter's type is false, for example Equals on a float.
        // IfNot also works on a trigger that is not set. For ints, Greater and Less use the
        // threshold as it is while Equals and NotEqual cut it to a whole number: 2 is less than
        // 2.7 and also equals it.
        return value.Type switch
        {
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => condition.Mode switch
            {
                AnimatorConditionMode.If => value.Bool,
                AnimatorConditionMode.IfNot => !value.Bool,
                _ => false,
            },
            AnimatorParameterType.Int => condition.Mode switch
            {
                AnimatorConditionMode.Greater => value.Int > condition.Threshold,
                AnimatorConditionMode.Less => value.Int < condition.Threshold,
                AnimatorConditionMode.Equals => value.Int == (int)condition.Threshold,
                AnimatorConditionMode.NotEqual => value.Int != (int)condition.Threshold,
                _ => false,
            },
            AnimatorParameterType.Float => condition.Mode switch
            {
                AnimatorConditionMode.Greater => value.Float > condition.Threshold,
                AnimatorConditionMode.Less => value.Float < condition.Threshold,
                _ => false,
            },
            _ => false,
        };
    }

    /// <summary>
    /// Clears just the triggers this transition tested. Layers are stepped in order, so a trigger
    /// consumed by one layer is already unset when the next layer looks for a transition.
    /// </summary>
    private void Consume(AnimatorTransition transition)
    {
        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i];
            if (_values.TryGetValue(condition.ParameterHash, out var value) && value.Type == AnimatorParameterType.Trigger)
                _values[condition.ParameterHash] = value with { Bool = false };
        }
    }

    private void FireEvents(LayerRun run, float previous, float current)
    {
        var state = run.State!;
        var clip = state.Clip;
        var fresh = run.FreshEntry;
        // Cleared before delivery, because a receiver may enter a state again and the flag set by
        // that entry must survive.
        run.FreshEntry = false;
        if (clip == null || clip.Events.Count == 0 || current < previous) return;
        var length = clip.Length;
        // Clamping to the clip's end makes its last events fire once. With length 1, a step from
        // 0.75 to 1.25 covers 0.75 to 1; the next clamps to 1 and 1 and returns. A fresh entry may
        // pass with no time elapsed, so an event at the start still fires.
        if (!state.Loop || length <= 0f)
        {
            previous = Math.Min(previous, length);
            current = Math.Min(current, length);
            if (current == previous && !fresh) return;
            DeliverRange(run, clip, 0f, previous, current, fresh);
            return;
        }
        // Each lap the step touches is delivered with its own offset. With length 1, a step from
        // 0.75 to 2.25 visits laps 0, 1 and 2: the tail of the first, the whole second and the
        // head of the third.
        var firstRun = (int)MathF.Floor(previous / length);
        var lastRun = Math.Min((int)MathF.Floor(current / length), firstRun + 64); // a huge step cannot flood receivers
        for (var k = firstRun; k <= lastRun; k++)
        {
            DeliverRange(run, clip, k * length, previous, current, fresh && k == firstRun);
            if (run.State != state) return;
        }
    }

    /// <summary>
    /// Delivers events after from, up to and including to, so one that lies on the border of two
    /// steps fires once: at 0.5 it belongs to 0.25–0.5, not to 0.5–0.75. The start counts only on a
    /// fresh entry. The break relies on the events being ordered by time.
    /// </summary>
    private void DeliverRange(LayerRun run, AnimationClip clip, float offset, float from, float to, bool includeStart)
    {
        var state = run.State;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var animationEvent = events[i];
            var at = offset + animationEvent.Time;
            if (at > to) break;
            if (at < from || (at == from && !includeStart)) continue;
            Deliver(animationEvent);
            if (run.State != state) return;
        }
    }

    private void Deliver(AnimationEvent animationEvent)
    {
        _receivers.Clear();
        Node.GetComponents(_receivers);
        // Iterates over a copy because a receiver that calls Update can get back into Deliver,
        // which clears and refills the shared list.
        foreach (var receiver in _receivers.ToArray())
        {
            // Tested just before each call, so a receiver switched off by an earlier one is passed
            // over. Receivers that are not behaviours are called regardless.
            if (receiver is Behaviour { IsActiveAndEnabled: false }) continue;
            // A receiver that throws is logged; the other receivers and the rest of the step still
            // run.
            try { receiver.OnAnimationEvent(this, animationEvent); }
            catch (Exception e) { Log.Exception(e, $"animation event '{animationEvent.Name}' on '{Name}'"); }
        }
        _receivers.Clear();
    }

    private void Apply(LayerRun run)
    {
        var state = run.State;
        var clip = state?.Clip;
        if (clip == null || clip.Tracks.Count == 0) return;
        var time = run.Time;
        // A loop wraps into the clip: at length 2, time 5 samples 1 and time −0.5 samples 1.5;
        // exactly 2 samples 0. Otherwise the time is held at the nearer end, so a finished clip
        // keeps its last pose.
        if (state!.Loop && clip.Length > 0f) time -= MathF.Floor(time / clip.Length) * clip.Length;
        else time = Math.Clamp(time, 0f, clip.Length);
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Target(track.Path);
            // A track whose node is not found is skipped without a warning; the other tracks still
            // apply.
            if (target == null) continue;
            ApplyTrack(target, track.Property, track.Curve.Evaluate(time));
        }
    }

    private static void ApplyTrack(Node target, AnimatedProperty property, float value)
    {
        var t = target.Transform;
        switch (property)
        {
            // Each case rewrites one component and keeps the others, so separate tracks can drive
            // separate axes. X and Y go through the anchored position, Z through the local one.
            case AnimatedProperty.PositionX: t.AnchoredPosition = t.AnchoredPosition with { X = value }; break;
            case AnimatedProperty.PositionY: t.AnchoredPosition = t.AnchoredPosition with { Y = value }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = value }; break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = value }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = value }; break;
            case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = value }; break;
            case AnimatedProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = value }; break;
            case AnimatedProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = value }; break;
            case AnimatedProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = value }; break;
            // Curves carry floats, so on and off are split at one half.
            case AnimatedProperty.Active: target.SetActive(value >= 0.5f); break;
            case AnimatedProperty.Alpha:
                if (target.GetComponent<IAnimatableColor>() is { } color) color.Alpha = value;
                break;
            case AnimatedProperty.FillAmount:
                // A curve can overshoot between its keys, so the fill is limited to 0–1.
                if (target.GetComponent<IAnimatableFill>() is { } fill) fill.FillAmount = Math.Clamp(value, 0f, 1f);
                break;
        }
    }

    private Node? Target(string path)
    {
        if (path.Length == 0) return Node;
        // A cached node counts only while it is alive and still below this one; after it was
        // destroyed or moved elsewhere, the path is searched again.
        if (_targets.TryGetValue(path, out var node) && node.IsAlive() && node!.IsChildOf(Node)) return node;
        node = Node.Find(path);
        _targets[path] = node;
        return node;
    }

    // Parameters are often set every frame: no closure per call.
    private void SetBool(int id, bool value, string? name)
    {
        if (TryFind(id, AnimatorParameterType.Bool, name, out var v)) _values[id] = v with { Bool = value };
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (TryFind(id, AnimatorParameterType.Int, name, out var v)) _values[id] = v with { Int = value };
    }

    private void SetFloat(int id, float value, string? name)
    {
        if (TryFind(id, AnimatorParameterType.Float, name, out var v)) _values[id] = v with { Float = value };
    }

    private void SetTrigger(int id, bool value, string? name)
    {
        // Triggers share the Bool slot with bools, but the type check keeps SetBool from touching
        // a trigger and the reverse.
        if (TryFind(id, AnimatorParameterType.Trigger, name, out var v)) _values[id] = v with { Bool = value };
    }

    private bool TryFind(int id, AnimatorParameterType type, string? name, out ParameterValue value)
    {
        if (_values.TryGetValue(id, out value) && value.Type == type) return true;
        Warn(id, $"Animator on '{Name}' has no {type} parameter '{name ?? id.ToString()}'");
        return false;
    }

    /// <summary>
    /// An unknown name or a wrong type gives the default value, so the getters return false or 0
    /// after the warning.
    /// </summary>
    private ParameterValue Read(int id, AnimatorParameterType type, string? name)
    {
        if (_values.TryGetValue(id, out var value) && value.Type == type) return value;
        Warn(id, $"Animator on '{Name}' has no {type} parameter '{name ?? id.ToString()}'");
        return default;
    }

    // Once per name, so a per-frame call with a wrong name cannot flood the log.
    private void Warn(int id, string message)
    {
        if (_warned.Add(id)) Log.Warning(message);
    }

    /// <summary>
    /// One slot per kind of value; Type tells which is in use. Being immutable, an entry is changed
    /// by storing a modified copy back under its key.
    /// </summary>
    private readonly record struct ParameterValue(AnimatorParameterType Type, float Float, int Int, bool Bool);

    private sealed class LayerRun(AnimatorControllerLayer layer)
    {
        public AnimatorControllerLayer Layer { get; } = layer;
        public AnimatorControllerState? State { get; set; }
        /// <summary>Seconds into the state, speed applied.</summary>
        public float Time { get; set; }
        /// <summary>
        /// True from EnterState until the next FireEvents, which uses it to include an event lying
        /// exactly at the entry time.
        /// </summary>
        public bool FreshEntry { get; set; }
    }
}
