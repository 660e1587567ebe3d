namespace Kiln.Time;

/// <summary>
/// Frame time of one engine. Scaled values follow <see cref="TimeScale"/>; unscaled ones and the
/// realtime counter do not. A long stall is cut to <see cref="MaximumDeltaTime"/> so one slow frame
/// cannot make the game jump.
/// </summary>
public sealed class EngineTime
{
    private readonly IClock _clock;
    private readonly double _start;
    private double _lastFrame;
    private float _timeScale = 1f;

    internal EngineTime(IClock clock)
    {
        _clock = clock;
        _start = clock.Now;
        _lastFrame = _start;
    }

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, as of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start, as of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start read from the clock now, not fixed to the frame.</summary>
    public double RealtimeSinceStartup => _clock.Now - _start;

    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Seconds per fixed step; fixed-step updates run at this rate of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time of the fixed step being run.</summary>
    public double FixedTime { get; internal set; }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the loop aims at; the desktop backend paces itself by it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical blanks per frame the display waits for; 0 lets the target frame rate alone pace the loop.</summary>
    public int VSyncCount { get; set; }

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var raw = now - _lastFrame;
        _lastFrame = now;
        var unscaled = (float)Math.Min(raw, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }
}
