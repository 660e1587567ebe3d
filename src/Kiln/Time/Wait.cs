namespace Kiln.Time;

/// <summary>Something a routine can yield to wait on; asked once a frame whether it is done.</summary>
public interface IRoutineWait
{
    bool IsDone(EngineTime time);
}

/// <summary>The waits a routine can yield (yield null to wait one frame).</summary>
public static class Wait
{
    /// <summary>Waits the given seconds of scaled time (nothing passes while the time scale is 0).</summary>
    public static IRoutineWait Seconds(float seconds) => new ScaledSeconds(seconds);

    /// <summary>Waits the given seconds of real time, regardless of the time scale.</summary>
    public static IRoutineWait Realtime(float seconds) => new RealSeconds(seconds);

    /// <summary>Waits until the condition holds; it is checked once a frame.</summary>
    public static IRoutineWait Until(Func<bool> condition) => new Condition(condition, true);

    /// <summary>Waits while the condition holds.</summary>
    public static IRoutineWait While(Func<bool> condition) => new Condition(condition, false);

    private sealed class ScaledSeconds(float seconds) : IRoutineWait
    {
        private double _end = double.NaN;

        public bool IsDone(EngineTime time)
        {
            if (double.IsNaN(_end)) _end = time.Time + seconds;
            return time.Time >= _end;
        }
    }

    private sealed class RealSeconds(float seconds) : IRoutineWait
    {
        private double _end = double.NaN;

        public bool IsDone(EngineTime time)
        {
            if (double.IsNaN(_end)) _end = time.UnscaledTime + seconds;
            return time.UnscaledTime >= _end;
        }
    }

    private sealed class Condition(Func<bool> condition, bool until) : IRoutineWait
    {
        public bool IsDone(EngineTime time) => condition() == until;
    }
}
