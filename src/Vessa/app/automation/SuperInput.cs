using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln.EventSystems;
using Kiln.Input;
using Kiln.Time;

namespace qmx.core.automation;

/// <summary>
/// The input source automation feeds its synthetic finger through: it reports one touch,
/// <see cref="Touch"/>, for every index. One instance belongs to each event system and is reused
/// by every action on it. A touch delivered as begun reads as resting on later frames, as a real
/// finger does, so the frames an action waits through do not press again.
/// </summary>
public sealed class SuperInput : IInputSource
{
    private static readonly ConditionalWeakTable<EventSystem, SuperInput> Installed = new();

    private IInputSource? _previous;
    private bool _delivered;

    private SuperInput(EventSystem events) => Events = events;

    /// <summary>The event system's instance, made the first time it is asked for.</summary>
    public static SuperInput For(EventSystem events)
    {
        ArgumentNullException.ThrowIfNull(events);
        return Installed.GetValue(events, static e => new SuperInput(e));
    }

    public EventSystem Events { get; }

    public Touch Touch { get; set; }

    public int TouchCount => 1;

    public Touch GetTouch(int index) => Touch;

    public void Update(EngineTime time)
    {
        if (!_delivered) return;
        // Began was delivered by the action itself; from now on the finger rests where it landed.
        if (Touch.Phase is TouchPhase.Began or TouchPhase.Stationary)
            Touch = Touch with { Phase = TouchPhase.Stationary, DeltaTime = Touch.DeltaTime + time.UnscaledDeltaTime };
    }

    public bool TryGetHoverPosition(out Vector2 screenPoint)
    {
        screenPoint = default;
        return false;
    }

    public Vector2 ScrollDelta => Vector2.Zero;

    public string TextInput => string.Empty;

    public bool GetKey(Key key) => false;

    public bool GetKeyDown(Key key) => false;

    public bool GetKeyUp(Key key) => false;

    public string ClipboardText
    {
        get => Events.InputSource.ClipboardText;
        set => Events.InputSource.ClipboardText = value;
    }

    /// <summary>Sets the touch, installs this source as the override and lets the event system process it once.</summary>
    public void Begin(Touch touch)
    {
        if (!ReferenceEquals(Events.InputOverride, this))
        {
            _previous = Events.InputOverride;
            Events.InputOverride = this;
        }
        Deliver(touch);
    }

    /// <summary>Sets the touch and lets the event system process it once.</summary>
    public void Deliver(Touch touch)
    {
        Touch = touch;
        Events.Process();
        _delivered = true;
    }

    /// <summary>Delivers the ending touch and hands input back to whatever was there before.</summary>
    public void End(Touch touch)
    {
        Deliver(touch);
        _delivered = false;
        if (ReferenceEquals(Events.InputOverride, this)) Events.InputOverride = _previous;
        _previous = null;
    }
}
