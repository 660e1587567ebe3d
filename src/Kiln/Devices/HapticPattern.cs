/*
 * Checks a vibration request and throws at the first broken rule, testing for nulls first, then
 * lengths, then values, since each later check relies on the earlier ones.
 */
namespace Kiln.Devices;

/// <summary>Checks of vibration requests shared by every haptics implementation.</summary>
public static class HapticPattern
{
    /// <summary>Throws for a pattern that a vibration service would refuse.</summary>
    public static void Validate(long[] pattern, int[] amplitudes, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(amplitudes);
        // Needed besides the length comparison below, which two empty arrays would pass.
        if (pattern.Length == 0) throw new ArgumentException("a vibration pattern needs at least one duration", nameof(pattern));
        if (amplitudes.Length != pattern.Length) throw new ArgumentException("a vibration pattern needs one amplitude per duration", nameof(amplitudes));
        // Zero is allowed, so a pattern, which starts with an off time, can begin vibrating at
        // once.
        if (Array.Exists(pattern, d => d < 0)) throw new ArgumentOutOfRangeException(nameof(pattern), "durations must not be negative");
        if (Array.Exists(amplitudes, a => a is < 0 or > 255)) throw new ArgumentOutOfRangeException(nameof(amplitudes), "amplitudes lie in 0..255");
        if (repeat < -1 || repeat >= pattern.Length) throw new ArgumentOutOfRangeException(nameof(repeat), "repeat is -1 or an index of the pattern");
    }
}
