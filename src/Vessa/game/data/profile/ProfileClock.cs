using Vessa.Net;

namespace Vessa.Data;

/// <summary>
/// The clock the profile's time rules read: the server clock (<see cref="ServerTime"/>), which is
/// the device's UTC clock until the first reply has carried the server's time. Tests put a fixed
/// clock in <see cref="Source"/>.
/// </summary>
public static class ProfileClock
{
    private static Func<DateTime> _source = static () => ServerTime.Now;

    public static Func<DateTime> Source
    {
        get => _source;
        set => _source = value ?? (static () => ServerTime.Now);
    }

    public static DateTime Now => _source();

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
