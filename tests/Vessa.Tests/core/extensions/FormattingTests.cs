/*
 * Pins down the text and number formatting helpers: grouped and shortened amounts, rounding,
 * relative and absolute times, string tidying, tolerant number parsing and email checks. The
 * constructor replaces the culture, the local clock and the localization function, and Dispose
 * puts them back, because these are settings outside the test instance. Most cases are rows of
 * input and expected text, and some tests switch to a German culture midway to show that the
 * output does not follow it. Times are measured against two fixed moments, one for the server
 * clock and one for the device.
 */
using Vessa.Tests.net;
using System.Globalization;
using System.Text;
using qmx.core.extensions;
using Vessa.Wallet;

namespace Vessa.Tests.core.extensions;

/// <summary>Runs on a fixed culture and fixed clocks; the only tests that touch the formatting seams.</summary>
[Collection(Vessa.Tests.Game.Data.ProfileClockCollection.Name)]
public sealed class FormattingTests : IDisposable
{
    private static readonly DateTime ServerNow = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Differs from ServerNow in hour and kind, so a helper that reads the wrong clock produces a
    /// different text. The day is a Tuesday, which the weekday case below relies on.
    /// </summary>
    private static readonly DateTime LocalNow = new(2026, 3, 10, 15, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// Field initializers run before the constructor body, so this captures the culture before it
    /// is replaced.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly PinnedServerClock _serverClock = new(ServerNow);

    public FormattingTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        FormatSources.LocalNow = () => LocalNow;
        // The "M" and "B" entries return lower case, so localized text can be told apart from the
        // key. Keys without an entry, such as "BillionCoins", come back unchanged.
        FormatSources.Localize = key => key switch
        {
            "Ago" => "ago",
            "K" => "K",
            "M" => "m",
            "B" => "b",
            "MillionCoins" => "million coins",
            _ => key,
        };
    }

    /// <summary>
    /// The runner calls this after every test case, including failed ones, so replaced settings do
    /// not leak into later tests.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _serverClock.Dispose();
        FormatSources.ResetToDefaults();
    }

    /// <summary>
    /// The second column is the threshold from which grouping starts, and it is inclusive: 1000 is
    /// grouped at 1000. Values below it, negative ones among them, are written as plain digits.
    /// Zero with a threshold of zero gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(999L, 1000L, "999")]
    [InlineData(1000L, 1000L, "1,000")]
    [InlineData(1234567L, 1000L, "1,234,567")]
    [InlineData(1000005L, 1000L, "1,000,005")]
    [InlineData(-5000L, 1000L, "-5000")]
    [InlineData(1500L, 2000L, "1500")]
    [InlineData(0L, 0L, "")]
    [InlineData(long.MaxValue, 1000L, "9,223,372,036,854,775,807")]
    public void PrettyString_groups_by_three_with_commas(long value, long showAbove, string expected)
    {
        Assert.Equal(expected, value.PrettyString(showAbove));
    }

    [Fact]
    public void PrettyString_of_fractions_rounds_halves_to_even_whatever_the_culture()
    {
        // 2.5 and 3.5 are exact in binary, so these are true ties, and each goes to its even
        // neighbour.
        Assert.Equal("2", 2.5f.PrettyString());
        Assert.Equal("4", 3.5f.PrettyString());
        Assert.Equal("12,346", 12345.6.PrettyString());
        // German formatting groups with dots, so commas in the next result show that the current
        // culture is not used.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,234,567", 1234567.PrettyString());
        var builder = new StringBuilder("x");
        Assert.True(2000L.PrettyString(builder));
        Assert.Equal("x2,000", builder.ToString());
    }

    /// <summary>
    /// An exact multiple gets no decimals, so 1000 is 1K, while 1001 becomes 1.0K. With two
    /// decimals the rest is cut off instead of rounded: 1.989999999 billion is 1.98B, not 1.99B.
    /// </summary>
    [Theory]
    [InlineData(999L, false, " ", "999")]
    [InlineData(1000L, false, "", "1K")]
    [InlineData(1001L, false, "", "1.0K")]
    [InlineData(1250L, false, "", "1.2K")]
    [InlineData(2500000L, false, "", "2.5M")]
    [InlineData(1000000L, false, " ", "1 M")]
    [InlineData(3000000000L, false, "", "3B")]
    [InlineData(1050000L, true, "", "1.05M")]
    [InlineData(1001L, true, "", "1.00K")]
    [InlineData(1500L, true, "", "1.50K")]
    [InlineData(1989999999L, true, "", "1.98B")]
    public void ShortForm_table(long value, bool multiDecimal, string spacer, string expected)
    {
        Assert.Equal(expected, value.ShortForm("B", "M", "K", multiDecimal, spacer));
    }

    /// <summary>
    /// Ties go to the even multiple: 12.5 steps become 12 and 13.5 become 14. With onlyUp set, an
    /// amount smaller than the step stays as it is, as 90000 does. 9007199254740993 is 2 to the
    /// 53rd plus 1, which a double cannot hold, so the arithmetic has to stay in integers or
    /// decimals. At the ends of the range, where the rounded value would not fit, the limit itself
    /// is returned.
    /// </summary>
    [Theory]
    [InlineData(1250000L, 100000L, true, 1200000L)]
    [InlineData(1350000L, 100000L, true, 1400000L)]
    [InlineData(90000L, 100000L, true, 90000L)]
    [InlineData(150000L, 100000L, false, 200000L)]
    [InlineData(50000L, 100000L, false, 0L)]
    [InlineData(9007199254740993L, 10L, true, 9007199254740990L)]
    [InlineData(123456789012345L, 1000L, true, 123456789012000L)]
    [InlineData(-1250000L, 100000L, false, -1200000L)]
    [InlineData(long.MaxValue, 100000L, true, long.MaxValue)]
    [InlineData(long.MinValue, 100000L, false, long.MinValue)]
    [InlineData(long.MaxValue - 80000L, 100000L, true, 9223372036854700000L)]
    public void RoundToNearest_keeps_every_digit_of_big_amounts(long amount, long nearest, bool onlyUp, long expected)
    {
        Assert.Equal(expected, amount.RoundToNearest(nearest, onlyUp));
    }

    [Fact]
    public void RoundToNearest_32_bit_saturates_instead_of_wrapping()
    {
        Assert.Equal(1400000, 1350000.RoundToNearest());
        // The nearest multiple is 2147500000, above the 32-bit maximum of 2147483647, so the
        // result stops at the maximum.
        Assert.Equal(int.MaxValue, 2147480000.RoundToNearest(100000));
    }

    [Theory]
    [InlineData(-1, "-")]
    [InlineData(0, "0%")]
    [InlineData(75, "75%")]
    public void FormatScore_table(int score, string expected) => Assert.Equal(expected, score.FormatScore());

    /// <summary>
    /// Two minutes lies within the 5.0 threshold, so the text is empty, or "Now" when the literal
    /// form is requested. Forty-five days is reported as one whole month.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(-3 * 3600, false, "3h ago")]
    [InlineData(-45 * 86400, false, "1m ago")]
    [InlineData(-120, false, "")]
    [InlineData(-120, true, "Now")]
    public void ReadableTime_measures_against_the_server_clock(long offsetSeconds, bool literalNow, string expected)
    {
        // An offset of 0 stands for the timestamp 0 itself, an unset time, and not for the present
        // moment.
        var time = offsetSeconds == 0 ? 0 : ServerNow.ToUnixTimestamp() + offsetSeconds;
        Assert.Equal(expected, time.ReadableTime(5.0, literalNow));
    }

    [Fact]
    public void ReadableTime_follows_the_server_clock_where_it_differs_from_the_device()
    {
        // The device clock stays at ServerNow; a reply says the server is three hours on.
        _serverClock.Set(ServerNow.AddHours(3));
        Assert.Equal("3h ago", ServerNow.ToUnixTimestamp().ReadableTime());
    }

    /// <summary>
    /// The last row is one second past the end of year 9999, the largest date a DateTime can hold.
    /// The result is empty even though the literal "Now" is requested.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253402300800L)]
    public void ReadableTime_of_a_time_outside_the_calendar_is_empty(long time) =>
        Assert.Equal("", time.ReadableTime(5.0, showLiteralNow: true));

    /// <summary>
    /// Hours are totals and are not split into days, so 100 hours stays 100. The minutes-only form
    /// drops the hours instead of converting them: 1:05:07 becomes 05:07, not 65:07.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0, false, "100:00:00")]
    [InlineData(49, 5, 7, false, "49:05:07")]
    [InlineData(1, 5, 7, true, "05:07")]
    [InlineData(0, 0, 59, true, "00:59")]
    public void ToShortTimeString_table(int hours, int minutes, int seconds, bool minutesOnly, string expected)
    {
        Assert.Equal(expected, new TimeSpan(hours, minutes, seconds).ToShortTimeString(minutesOnly));
    }

    /// <summary>
    /// The day part appears when it is not zero and is left out otherwise.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, 10, "01:03:00:10")]
    [InlineData(0, 3, 0, 10, "03:00:10")]
    public void ToShortTimeStringWithDays_table(int days, int hours, int minutes, int seconds, string expected)
    {
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, seconds).ToShortTimeStringWithDays());
    }

    /// <summary>
    /// The two largest units are shown and smaller ones are dropped. A month counts as 30 days, so
    /// 45 days is one month plus 15 days, or two whole weeks. The second unit is written even when
    /// zero, and the short version omits it.
    /// </summary>
    [Theory]
    [InlineData(45, 0, 0, 0, false, "1m 2w")]
    [InlineData(30, 0, 0, 0, false, "1m 0w")]
    [InlineData(10, 5, 0, 0, false, "1w 3d")]
    [InlineData(2, 4, 0, 0, false, "2d 4h")]
    [InlineData(0, 3, 20, 0, false, "3h 20m")]
    [InlineData(0, 3, 20, 0, true, "3h")]
    [InlineData(0, 2, 0, 0, false, "2h 0m")]
    [InlineData(0, 0, 0, 42, false, "42s")]
    [InlineData(0, 0, 0, 0, false, "0s")]
    public void ToPrettyTimeString_table(int days, int hours, int minutes, int seconds, bool shortVersion, string expected)
    {
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, seconds).ToPrettyTimeString(shortVersion));
    }

    /// <summary>
    /// Below a day this form adds seconds as a further part. For 40 days it again gives two units:
    /// 30 days as a month and one full week out of the remaining 10 days.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5, 9, "2h 5m 9s")]
    [InlineData(0, 0, 4, 0, "4m 0s")]
    [InlineData(40, 0, 0, 0, "1m 1w")]
    public void ToPrettyTimeStringEx_table(int days, int hours, int minutes, int seconds, string expected)
    {
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, seconds).ToPrettyTimeStringEx());
    }

    /// <summary>
    /// Days are folded into the hours: 5 days and 3 hours give 5 * 24 + 3 = 123.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 7, 9, "05:07:09")]
    [InlineData(1, 3, 0, 30, "27:00:30")]
    [InlineData(5, 3, 59, 59, "123:59:59")]
    public void ToPrettySimpleTime_table(int days, int hours, int minutes, int seconds, string expected)
    {
        Assert.Equal(expected, new TimeSpan(days, hours, minutes, seconds).ToPrettySimpleTime());
    }

    /// <summary>
    /// The format grows with age: time of day for today, weekday for yesterday, month and day for
    /// last week, and the full date with the year for the previous year.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 5, "9:05 AM")]
    [InlineData(-1, 10, 0, "Monday")]
    [InlineData(-8, 10, 0, "Mar 2")]
    [InlineData(-400, 10, 0, "February 3, 2025")]
    public void ToMessengerStyleDate_chooses_the_format_by_age(int daysAgo, int hour, int minute, string expected)
    {
        // Built from midnight of the fixed local day, so the hour and minute columns are the exact
        // time of day.
        var date = LocalNow.Date.AddDays(daysAgo).AddHours(hour).AddMinutes(minute);
        Assert.Equal(expected, date.ToMessengerStyleDate());
    }

    [Fact]
    public void Digit_padding_and_biggest_component()
    {
        var builder = new StringBuilder();
        DateTimeExtensions.AppendZeroPaddedInteger(7, 3, builder);
        DateTimeExtensions.AppendZeroPaddedInteger(-5, 3, builder);
        DateTimeExtensions.AppendZeroPaddedInteger(12345, 2, builder);
        // The width applies to the digits and the sign comes on top, so -5 becomes -005. A number
        // longer than the width is written in full.
        Assert.Equal("007-00512345", builder.ToString());
        // 2147483648 has ten digits and the sign is not counted. This value has no positive 32-bit
        // counterpart, so the count cannot rely on negating it as an int.
        Assert.Equal(10, DateTimeExtensions.GetDigitCount(int.MinValue));
        Assert.Equal(1, DateTimeExtensions.GetDigitCount(0));
        Assert.True(new TimeSpan(0, 3, 0).GetBiggestComponent(out var value, out var component));
        Assert.Equal((3, DateTimeComponent.Minute), (value, component));
        Assert.False(TimeSpan.Zero.GetBiggestComponent(out value, out component));
        Assert.Equal((0, DateTimeComponent.None), (value, component));
    }

    /// <summary>
    /// The negative row is a day before 1970, and the last row is the final second of year 9999.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-86400L)]
    [InlineData(1700000000L)]
    [InlineData(253402300799L)]
    public void Unix_round_trip(long seconds)
    {
        var date = seconds.FromUnixTimestamp();
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(seconds, date.ToUnixTimestamp());
    }

    [Fact]
    public void Unix_edges()
    {
        Assert.Equal(DateTime.MinValue, 0L.ToDateTime());
        // ToDateTime maps zero and negative input to the minimum date, unlike FromUnixTimestamp,
        // which converts both to real dates around 1970.
        Assert.Equal(DateTime.MinValue, (-5L).ToDateTime());
        Assert.Throws<ArgumentOutOfRangeException>(() => 253402300800L.FromUnixTimestamp());
        // The 900 milliseconds are cut off, not rounded up to 2.
        Assert.Equal(1, new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc).ToUnixTimestamp());
        Assert.Equal(DateTimeExtensions.Min(ServerNow, ServerNow.AddDays(1)), ServerNow);
        Assert.Equal(TimeSpan.Zero, TimeSpan.FromSeconds(-3).ZeroOrMore());
    }

    /// <summary>
    /// The limit counts the kept characters without the two dots, so a shortened text is max + 2
    /// long. Text exactly at the limit is untouched.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd..")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("", 2, "")]
    public void TruncateLongStringWithEllipsis_table(string text, int max, string expected)
    {
        Assert.Equal(expected, text.TruncateLongStringWithEllipsis(max));
    }

    [Fact]
    public void String_tidying()
    {
        // Text that is empty after trimming becomes null, while spaces inside a text survive, as
        // the next case shows.
        Assert.Null("   ".TrimOrNullify());
        Assert.Equal("a b", "  a b ".TrimOrNullify());
        Assert.Null("".EmptyToNull());
        Assert.Equal("ab", "abc".TruncateLongString(2));
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True(" \t".IsNullOrWhiteSpace());
    }

    /// <summary>
    /// Parentheses mean a negative number, as in accounting notation. Null and unreadable text
    /// return the caller's fallback, 7 here.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData(" -2.25e2 ", -225.0)]
    [InlineData("1,234.5", 1234.5)]
    [InlineData("(3)", -3.0)]
    [InlineData("abc", 7.0)]
    [InlineData(null, 7.0)]
    public void ParseAsDouble_reads_data_text_the_same_on_every_device(string? text, double expected)
    {
        // In German the comma is the decimal separator, so reading "1,234.5" as 1234.5 requires
        // culture-independent parsing.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal(expected, Utils.Extensions.ParseAsDouble(text, 7.0));
        Assert.Equal((float)expected, Utils.Extensions.ParseAsFloat(text, 7f));
    }

    /// <summary>
    /// The simple form keeps one decimal. The long form keeps whole millions, so 2.5 million reads
    /// as 2. Below a million the amount is grouped and followed by a space with no word after it.
    /// </summary>
    [Theory]
    [InlineData(1250L, true, "1.2k")]
    [InlineData(2500000L, true, "2.5M")]
    [InlineData(2500000L, false, "2 million coins")]
    [InlineData(3000000000L, false, "3 BillionCoins")]
    [InlineData(999999L, false, "999,999 ")]
    public void CalculateReward_uses_the_localized_words(long reward, bool simple, string expected)
    {
        Assert.Equal(expected, Utils.Extensions.CalculateReward(reward, simple));
    }

    /// <summary>
    /// Stars and Bullets keep all their digits however large the count, and coins below 1000 have
    /// no suffix.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coins, 1500L, "1.5k")]
    [InlineData(CurrencyType.Coins, 2_500_000L, "2.5M")]
    [InlineData(CurrencyType.Coins, 3_000_000_000L, "3B")]
    [InlineData(CurrencyType.Coins, 999L, "999")]
    [InlineData(CurrencyType.Stars, 1500L, "1,500")]
    [InlineData(CurrencyType.Bullets, 2_500_000L, "2,500,000")]
    public void ShortAmount_shortens_coins_only_with_the_localized_suffixes(CurrencyType type, long count, string expected)
    {
        Assert.Equal(expected, new PlayerCurrency(type, count).ShortAmount());
    }

    /// <summary>
    /// A bracketed numeric host is accepted. A one-letter top-level domain is refused, and so is
    /// text after the address, which means the whole input has to match.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last-name@mail.example.org", true)]
    [InlineData("a@[10.0.0.1]", true)]
    [InlineData("no-at-sign.example.com", false)]
    [InlineData("trailing@example.c", false)]
    [InlineData("x@example.com extra", false)]
    public void IsValidEmail_table(string text, bool expected)
    {
        Assert.Equal(expected, text.IsValidEmail());
    }

    [Fact]
    public void IsValidEmail_of_null_is_an_argument_error()
    {
        // The cast selects the string extension and the null-forgiving mark silences the compiler.
        // Null raises an exception here instead of counting as an invalid address.
        Assert.Throws<ArgumentNullException>(() => ((string)null!).IsValidEmail());
    }
}
