/*
 * Converts between Unix seconds and UTC dates and turns spans and dates into short display texts.
 * The colon-separated clock texts fill a pooled builder through AppendZeroPaddedInteger, which
 * sizes its padding with GetDigitCount, and end with ToStringAndFree. The letter texts such as "2d
 * 3h" first take out 30-day months, then weeks, and format each number with Unit.
 * ToMessengerStyleDate supplies the current local time and the offset, then leaves the choice of
 * format to MessengerStyleDate, whose result depends on its arguments and the current culture.
 */
using System.Globalization;
using System.Text;
using qmx.core.pools;

namespace qmx.core.extensions;

/// <summary>Unix-time conversions and the countdown and age texts of the screens.</summary>
public static class DateTimeExtensions
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Negative seconds give dates before 1970; a result outside the DateTime range makes
    /// AddSeconds throw.
    /// </summary>
    public static DateTime FromUnixTimestamp(this long seconds) =>
        DateTime.SpecifyKind(UnixEpoch.AddSeconds(seconds), DateTimeKind.Utc);

    /// <summary>
    /// Zero and negative values count as "no time" and give DateTime.MinValue rather than the
    /// epoch: 0 becomes MinValue, 1 becomes 00:00:01 UTC on 1 January 1970.
    /// </summary>
    public static DateTime ToDateTime(this long seconds) => seconds <= 0 ? DateTime.MinValue : seconds.FromUnixTimestamp();

    /// <summary>Whole seconds since the epoch, cut toward zero; an unspecified kind counts as local time.</summary>
    public static long ToUnixTimestamp(this DateTime date) =>
        (date.ToUniversalTime() - UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Reports the largest non-zero unit only and drops the rest: 1 day 5 hours gives 1 and Day, 90
    /// minutes gives 1 and Hour. Spans below one second, and negative ones, have no positive part
    /// and return false.
    /// </summary>
    public static bool GetBiggestComponent(this TimeSpan span, out int value, out DateTimeComponent component)
    {
        if (span.Days > 0)
        {
            value = span.Days;
            component = DateTimeComponent.Day;
        }
        else if (span.Hours > 0)
        {
            value = span.Hours;
            component = DateTimeComponent.Hour;
        }
        else if (span.Minutes > 0)
        {
            value = span.Minutes;
            component = DateTimeComponent.Minute;
        }
        else if (span.Seconds > 0)
        {
            value = span.Seconds;
            component = DateTimeComponent.Second;
        }
        else
        {
            value = 0;
            component = DateTimeComponent.None;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Without the minutes flag, days are folded into the hours, so 1 day 2 hours gives "26:00:00".
    /// With it the hours are left out altogether: 1:05:09 gives "05:09".
    /// </summary>
    public static string ToShortTimeString(this TimeSpan span, bool minutes = false)
    {
        var pooled = PooledStringBuilder.GetInstance();
        var builder = pooled.Builder;
        if (!minutes)
        {
            AppendZeroPaddedInteger((int)span.TotalHours, 2, builder);
            builder.Append(':');
        }
        AppendZeroPaddedInteger(span.Minutes, 2, builder);
        builder.Append(':');
        AppendZeroPaddedInteger(span.Seconds, 2, builder);
        return pooled.ToStringAndFree();
    }

    /// <summary>
    /// The day field appears only from one full day on, and the hours then stay within 0 to 23: 26
    /// hours gives "01:02:00:00", 5 hours "05:00:00".
    /// </summary>
    public static string ToShortTimeStringWithDays(this TimeSpan span)
    {
        var pooled = PooledStringBuilder.GetInstance();
        var builder = pooled.Builder;
        if (span.Days > 0)
        {
            AppendZeroPaddedInteger(span.Days, 2, builder);
            builder.Append(':');
        }
        AppendZeroPaddedInteger(span.Hours, 2, builder);
        builder.Append(':');
        AppendZeroPaddedInteger(span.Minutes, 2, builder);
        builder.Append(':');
        AppendZeroPaddedInteger(span.Seconds, 2, builder);
        return pooled.ToStringAndFree();
    }

    /// <summary>
    /// The length counts digits without the sign, so -5 at length 2 gives "-05". A longer number is
    /// not cut: 123 at length 2 stays "123".
    /// </summary>
    public static bool AppendZeroPaddedInteger(int number, int len, StringBuilder builder)
    {
        var zeros = len - GetDigitCount(number);
        if (number < 0) builder.Append('-');
        for (var i = 0; i < zeros; i++) builder.Append('0');
        // Widened to long because Math.Abs throws for int.MinValue.
        builder.Append(CultureInfo.InvariantCulture, $"{Math.Abs((long)number)}");
        return true;
    }

    public static int GetDigitCount(int n)
    {
        // Negated as a long, since the positive counterpart of int.MinValue does not fit an int.
        // Zero skips the loop and counts as one digit.
        var abs = n < 0 ? -(long)n : n;
        var digits = 1;
        while (abs >= 10)
        {
            abs /= 10;
            digits++;
        }
        return digits;
    }

    /// <summary>
    /// Shows the two largest neighbouring units, or just the first when shortVersion is set. 45
    /// days leave 1 month and 15 days, hence "1m 2w"; 10 days give "1w 3d". The second unit is kept
    /// even at zero ("1w 0d"), and "m" stands for months or minutes depending on its place.
    /// </summary>
    public static string ToPrettyTimeString(this TimeSpan span, bool shortVersion = false)
    {
        var months = span.Days / 30;
        span -= TimeSpan.FromDays(months * 30);
        var days = span.Days;
        var weeks = days / 7;
        // The day count was saved before this step because the week test below needs it;
        // afterwards span.Days holds only the days beyond full weeks.
        span -= TimeSpan.FromDays(weeks * 7);

        string first;
        string? second;
        if (months > 0)
        {
            first = Unit(months, "m");
            second = Unit(weeks, "w");
        }
        else if (days > 6)
        {
            first = Unit(weeks, "w");
            second = Unit(span.Days, "d");
        }
        else if (span.Days > 0)
        {
            first = Unit(span.Days, "d");
            second = Unit(span.Hours, "h");
        }
        else if (span.Hours > 0)
        {
            first = Unit(span.Hours, "h");
            second = Unit(span.Minutes, "m");
        }
        else if (span.Minutes > 0)
        {
            first = Unit(span.Minutes, "m");
            second = Unit(span.Seconds, "s");
        }
        else
        {
            first = Unit(span.Seconds, "s");
            second = null;
        }
        return shortVersion || second == null ? first : first + " " + second;
    }

    /// <summary>
    /// Splits the span as ToPrettyTimeString does, but from one hour up to a day it adds the
    /// seconds as a third unit: 1:02:03 gives "1h 2m 3s".
    /// </summary>
    public static string ToPrettyTimeStringEx(this TimeSpan span)
    {
        var months = span.Days / 30;
        span -= TimeSpan.FromDays(months * 30);
        var days = span.Days;
        var weeks = days / 7;
        span -= TimeSpan.FromDays(weeks * 7);

        if (months > 0) return Unit(months, "m") + " " + Unit(weeks, "w");
        if (days > 6) return Unit(weeks, "w") + " " + Unit(span.Days, "d");
        if (span.Days > 0) return Unit(span.Days, "d") + " " + Unit(span.Hours, "h");
        if (span.Hours > 0) return Unit(span.Hours, "h") + " " + Unit(span.Minutes, "m") + " " + Unit(span.Seconds, "s");
        if (span.Minutes > 0) return Unit(span.Minutes, "m") + " " + Unit(span.Seconds, "s");
        return Unit(span.Seconds, "s");
    }

    public static string ToPrettySimpleTime(this TimeSpan span)
    {
        // Total hours, so days are folded in: 26 hours gives "26:00:00", 5 hours "05:00:00".
        var hours = (long)Math.Floor(span.TotalHours);
        return string.Create(CultureInfo.InvariantCulture, $"{(hours <= 9 ? "0" : "")}{hours}:{span.Minutes:00}:{span.Seconds:00}");
    }

    /// <summary>
    /// DateTime comparison looks at ticks and ignores Kind, so pass two values of the same kind,
    /// here and in Max.
    /// </summary>
    public static DateTime Min(DateTime a, DateTime b) => a < b ? a : b;

    public static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    public static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    public static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    public static TimeSpan ZeroOrMore(this TimeSpan span) => span < TimeSpan.Zero ? TimeSpan.Zero : span;

    /// <summary>Chat-style date: time of day today, weekday within the week, then month and day, then the full date.</summary>
    public static string ToMessengerStyleDate(this DateTime date)
    {
        // A UTC time gets the device's offset of now; any other is taken as local already.
        var offset = date.Kind == DateTimeKind.Utc ? TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) : TimeSpan.Zero;
        return MessengerStyleDate(date, FormatSources.LocalNow(), offset);
    }

    /// <summary>
    /// <see cref="ToMessengerStyleDate(DateTime)"/> for a stored time shown <paramref name="offset"/> later (the
    /// device's offset for a UTC time), on the day of <paramref name="localNow"/>.
    /// </summary>
    public static string MessengerStyleDate(DateTime utc, DateTime localNow, TimeSpan offset)
    {
        var local = DateTime.SpecifyKind(utc, DateTimeKind.Unspecified);
        // The edges of the range have no room for an offset: they stay where they are.
        if (local.Ticks + offset.Ticks is var ticks && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks) local = new DateTime(ticks);
        var today = localNow.Date;
        string format;
        // The tests run from narrowest to widest, so their order matters. With today 10 March, 4
        // March still shows its weekday, while 3 March falls through to month and day.
        if (local.Date == today) format = "h:mm tt";
        else if (local.Date > today.AddDays(-7)) format = "dddd";
        else if (local.Year == localNow.Year) format = "MMM d";
        else format = "MMMM d, yyyy";
        return local.ToString(format, CultureInfo.CurrentCulture);
    }

    private static string Unit(long value, string letter) =>
        string.Create(CultureInfo.InvariantCulture, $"{value}{letter}");
}
