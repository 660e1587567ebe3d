using Vessa.Net;

namespace Vessa.Data;

/// <summary>
/// The profile's time rules and stamps: "now" is the server clock (<see cref="ServerTime"/>), which
/// is the device's UTC clock until the first reply has carried the server's time; dates are kept
/// as unix seconds.
/// </summary>
public static class ProfileClock
{
    public static DateTime Now => ServerTime.Now;

    public static long ToUnixSeconds(DateTime date) =>
        new DateTimeOffset(date.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(date, DateTimeKind.Utc) : date.ToUniversalTime()).ToUnixTimeSeconds();

    /// <summary>UTC date of unix seconds; values outside the date range clamp to its ends.</summary>
    public static DateTime FromUnixSeconds(long seconds)
    {
        const long min = -62135596800L, max = 253402300799L;
        if (seconds <= min) return DateTime.MinValue;
        if (seconds >= max) return DateTime.MaxValue;
        return DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
    }
}
