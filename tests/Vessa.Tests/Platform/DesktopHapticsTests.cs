/*
 * Checks the desktop haptics recorder: accepted calls are kept in order with their kind, on-time
 * and amplitudes, and a malformed pattern throws without leaving a record.
 */
using Platform;

namespace Vessa.Tests.Platform;

public class DesktopHapticsTests
{
    [Fact]
    public void Records_durations_patterns_and_release()
    {
        var haptics = new DesktopHaptics();
        haptics.Vibrate(30);
        haptics.Vibrate([0, 40, 0, 40], [0, 250, 0, 200], -1);
        haptics.Release();
        haptics.Vibrate(5); // after release nothing is recorded
        Assert.Equal([HapticCallKind.Duration, HapticCallKind.Pattern, HapticCallKind.Release], haptics.Calls.Select(c => c.Kind));
        Assert.Equal(30, haptics.Calls[0].OnMilliseconds);
        // The timings alternate between pause and vibration, so 0, 40, 0, 40 adds up to 40 + 40 =
        // 80 ms on.
        Assert.Equal(80, haptics.Calls[1].OnMilliseconds);
        Assert.Equal([0, 250, 0, 200], haptics.Calls[1].Amplitudes);
    }

    /// <summary>
    /// In order: fewer amplitudes than timings, a negative timing, an amplitude of 300, a repeat
    /// index past the last entry (2 with two entries), and an empty pattern.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 10 }, new[] { 0 }, -1)]
    [InlineData(new long[] { 0, -10 }, new[] { 0, 100 }, -1)]
    [InlineData(new long[] { 0, 10 }, new[] { 0, 300 }, -1)]
    [InlineData(new long[] { 0, 10 }, new[] { 0, 100 }, 2)]
    [InlineData(new long[0], new int[0], -1)]
    public void Refuses_malformed_patterns(long[] pattern, int[] amplitudes, int repeat)
    {
        var haptics = new DesktopHaptics();
        Assert.ThrowsAny<ArgumentException>(() => haptics.Vibrate(pattern, amplitudes, repeat));
        Assert.Empty(haptics.Calls);
    }
}
