namespace Kiln.Testing;

/// <summary>
/// Runs an engine without a window on a manual clock: each step advances the clock by a fixed
/// frame length and runs one frame, so everything time-based is deterministic.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Engine = new Engine(Clock);
    }

    public ManualClock Clock { get; }

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene;

    public EngineTime Time => Engine.Time;

    /// <summary>Length of one stepped frame in seconds.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each (or of the given length).</summary>
    public void Step(int frames = 1, float? frameSeconds = null)
    {
        var length = frameSeconds ?? FrameSeconds;
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(length);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A new node added as a root of the scene.</summary>
    public Node CreateNode(string name = "Node", bool active = true)
    {
        var node = new Node(name);
        if (!active) node.SetActive(false);
        return Scene.Add(node);
    }
}
