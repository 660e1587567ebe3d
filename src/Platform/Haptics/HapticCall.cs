namespace Platform;

/// <summary>One recorded vibration request: durations in milliseconds with their amplitudes and repeat index.</summary>
public sealed record HapticCall(HapticCallKind Kind, long[] Pattern, int[] Amplitudes, int Repeat)
{
    /// <summary>Milliseconds of vibration the call asks for (the "on" durations; all of a plain duration).</summary>
    public long OnMilliseconds => Kind switch
    {
        HapticCallKind.Duration => Pattern[0],
        HapticCallKind.Pattern => Pattern.Where((_, i) => i % 2 == 1).Sum(),
        _ => 0,
    };
}
