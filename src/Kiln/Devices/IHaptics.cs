namespace Kiln.Devices;

/// <summary>
/// The device's vibration service. Patterns are durations in milliseconds, alternately off and
/// on starting with off, with one amplitude (0..255) per duration; a repeat index of −1 plays the
/// pattern once, any other index loops from there until <see cref="Cancel"/>.
/// </summary>
public interface IHaptics
{
    bool HasVibrator { get; }

    bool HasAmplitudeControl { get; }

    void Vibrate(long milliseconds);

    void Vibrate(long[] pattern, int[] amplitudes, int repeat);

    void Cancel();

    /// <summary>Lets go of the vibration engine; later calls do nothing.</summary>
    void Release();
}
