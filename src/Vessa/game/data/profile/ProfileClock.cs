namespace Vessa.Data;

/// <summary>
/// The clock the profile's time rules read. It is the server-corrected clock once the request layer
/// sets <see cref="Source"/>; the device's UTC clock until then.
/// </summary>
public static class ProfileClock
{
    private static Func<DateTime> _source = static () => DateTime.UtcNow;

    public static Func<DateTime> Source
    {
        get => _source;
        set => _source = value ?? (static () => DateTime.UtcNow);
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
