/*
 * Holds a clip's name, length and loop flag, fixed at construction, and gathers tracks and events
 * through methods that return the same clip for chaining, checking each event against the length
 * and keeping events sorted as they arrive.
 */
namespace Kiln.Animation;

/// <summary>Tracks and events over a length of time, played by animator states.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Zero is accepted; NaN and positive infinity would pass the comparison alone, so the
        // finite test rejects them.
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one run.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddTrack(string path, AnimatedProperty property, AnimationCurve curve)
    {
        _tracks.Add(new AnimationTrack(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        // Both ends count as inside: with length 2, an event at 2 passes and one at 2.1 throws.
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0f || animationEvent.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"event '{animationEvent.Name}' lies outside clip '{Name}'");
        // Looks for the first strictly later event, so equal times keep the order they were added:
        // with 0.2 and 0.5 held, 0.3 goes in at index 1, while a second 0.5 gets -1 and is
        // appended.
        var index = _events.FindIndex(e => e.Time > animationEvent.Time);
        if (index < 0) _events.Add(animationEvent);
        else _events.Insert(index, animationEvent);
        return this;
    }

    public AnimationClip AddEvent(float time, string name) => AddEvent(new AnimationEvent(time, name));
}
