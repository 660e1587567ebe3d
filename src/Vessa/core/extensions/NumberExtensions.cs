using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using qmx.core.pools;
using Vessa.Net;

namespace qmx.core.extensions;

/// <summary>Number texts for labels: grouped digits, short amounts (1.2M), scores and ages.</summary>
public static class NumberExtensions
{
    // Scratch for digit groups, one per thread so a label formatted off the main thread cannot
    // scramble another's digits.
    [ThreadStatic]
    private static List<long>? _longBuffer;

    private static List<long> LongBuffer => _longBuffer ??= new List<long>();

    private static readonly Regex _emailRegex = new(
        @"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
        RegexOptions.Compiled | RegexOptions.CultureInvariant,
        TimeSpan.FromSeconds(1));

    public static string PrettyString(this long self, long showAbove = 1000)
    {
        var builder = PooledStringBuilder.GetInstance();
        self.PrettyString(builder.Builder, showAbove);
        return builder.ToStringAndFree();
    }

    public static string PrettyString(this int self) => ((long)self).PrettyString(1000);

    public static string PrettyString(this float self) => ((long)Math.Round(self, MidpointRounding.ToEven)).PrettyString(1000);

    public static string PrettyString(this double self) => ((long)Math.Round(self, MidpointRounding.ToEven)).PrettyString(1000);

    /// <summary>Appends the digits in groups of three separated by "," (whatever the culture).</summary>
    public static bool PrettyString(this long self, StringBuilder builder, long showAbove = 1000)
    {
        LongBuffer.Clear();
        if (self < showAbove)
        {
            builder.Append(CultureInfo.InvariantCulture, $"{self}");
            return true;
        }
        if (self > 0)
        {
            while (true)
            {
                LongBuffer.Add(self % 1000);
                if (self < 1000) break;
                self /= 1000;
            }
        }
        for (var i = LongBuffer.Count - 1; i >= 0; i--)
        {
            var group = LongBuffer[i];
            if (i != LongBuffer.Count - 1)
            {
                builder.Append(',');
                if (group < 100) builder.Append('0');
                if (group < 10) builder.Append('0');
            }
            builder.Append(group);
        }
        return true;
    }

    public static string ShortForm(this int self, string billionString, string millionString, string thousandString, bool multiDecimal = false, string spaceAfterNumber = "") =>
        ((long)self).ShortForm(billionString, millionString, thousandString, multiDecimal, spaceAfterNumber);

    public static string ShortForm(this long self, string billionString, string millionString, string thousandString, bool multiDecimal = false, string spaceAfterNumber = "")
    {
        var builder = PooledStringBuilder.GetInstance();
        self.ToShortForm(builder.Builder, billionString, millionString, thousandString, multiDecimal, spaceAfterNumber);
        return builder.ToStringAndFree();
    }

    public static bool ToShortForm(this long self, StringBuilder builder, string billionString, string millionString, string thousandString, bool multiDecimal = false, string spaceAfterNumber = "")
    {
        LongBuffer.Clear();
        if (self < 1000)
        {
            builder.Append(CultureInfo.InvariantCulture, $"{self}");
            return true;
        }
        long unit;
        string suffix;
        if (self >= 1_000_000_000)
        {
            unit = 1_000_000_000;
            suffix = billionString;
        }
        else if (self >= 1_000_000)
        {
            unit = 1_000_000;
            suffix = millionString;
        }
        else
        {
            unit = 1000;
            suffix = thousandString;
        }
        builder.Append(self / unit);
        var rest = self % unit;
        if (rest != 0)
        {
            builder.Append('.');
            if (multiDecimal)
            {
                // Whole-number division: the same digits as a float division without its rounding slips.
                var hundredths = rest / (unit / 100);
                if (hundredths < 10) builder.Append('0');
                builder.Append(hundredths);
            }
            else
            {
                builder.Append(rest / (unit / 10));
            }
        }
        builder.Append(spaceAfterNumber);
        builder.Append(suffix);
        return true;
    }

    /// <summary>
    /// Rounds to a multiple of <paramref name="nearestNumber"/>, halves to even, in whole-number arithmetic
    /// so big amounts keep every digit.
    /// </summary>
    public static long RoundToNearest(this long amount, long nearestNumber = 100000, bool onlyUp = true)
    {
        if (onlyUp && amount <= nearestNumber) return amount;
        if (nearestNumber <= 0) return amount;
        var quotient = Math.DivRem(amount, nearestNumber, out var remainder);
        var magnitude = Math.Abs(remainder);
        var other = nearestNumber - magnitude;
        if (magnitude > other || (magnitude == other && (quotient & 1) != 0))
        {
            quotient += amount < 0 ? -1 : 1;
        }
        // Rounding away from zero near the ends of the range saturates, as the 32-bit form does, instead
        // of wrapping round to the other sign.
        var product = (Int128)quotient * nearestNumber;
        return product > long.MaxValue ? long.MaxValue : product < long.MinValue ? long.MinValue : (long)product;
    }

    public static int RoundToNearest(this int amount, int nearestNumber = 100000, bool onlyUp = true)
    {
        var rounded = ((long)amount).RoundToNearest(nearestNumber, onlyUp);
        return (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
    }

    public static string FormatScore(this int self) =>
        self == -1 ? "-" : string.Format(CultureInfo.InvariantCulture, "{0}%", self);

    /// <summary>
    /// "3h ago"-style age of a unix time against the server clock; "" (or "Now") when recent. A time
    /// outside the calendar (a damaged server value) is shown like no time at all, "", instead of failing.
    /// </summary>
    public static string ReadableTime(this long time, double timeNewerThan = 5.0, bool showLiteralNow = false)
    {
        const long MinSeconds = -62135596800L, MaxSeconds = 253402300799L; // 0001-01-01 and 9999-12-31 23:59:59
        if (time == 0 || time < MinSeconds || time > MaxSeconds) return string.Empty;
        var age = ServerTime.Now - time.FromUnixTimestamp();
        if (age.TotalMinutes > timeNewerThan)
        {
            return age.ToPrettyTimeString(shortVersion: true) + " " + FormatSources.Localize("Ago");
        }
        return showLiteralNow ? "Now" : string.Empty;
    }

    public static bool IsValidEmail(this string self)
    {
        ArgumentNullException.ThrowIfNull(self);
        try
        {
            return _emailRegex.IsMatch(self);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
