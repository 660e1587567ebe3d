using Kiln.Devices;


namespace Platform;

/// <summary>
/// The desktop's vibration service: a computer does not vibrate, so it records every request
/// (for tests and the debug panel) and shows nothing.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    private readonly List<HapticCall> _calls = [];

    public bool HasVibrator => true;

    public bool HasAmplitudeControl => true;

    public bool Released { get; private set; }

    public IReadOnlyList<HapticCall> Calls => _calls;

    public void Vibrate(long milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        if (Released) return;
        _calls.Add(new HapticCall(HapticCallKind.Duration, [milliseconds], [255], -1));
    }

    public void Vibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        HapticPattern.Validate(pattern, amplitudes, repeat);
        if (Released) return;
        _calls.Add(new HapticCall(HapticCallKind.Pattern, [.. pattern], [.. amplitudes], repeat));
    }

    public void Cancel()
    {
        if (Released) return;
        _calls.Add(new HapticCall(HapticCallKind.Cancel, [], [], -1));
    }

    public void Release()
    {
        if (Released) return;
        _calls.Add(new HapticCall(HapticCallKind.Release, [], [], -1));
        Released = true;
    }

    public void ClearCalls() => _calls.Clear();
}
