/*
 * Pins the results of small extension helpers: version parsing, SHA-1 text, time division,
 * clamping, null-tolerant calls, vector copies, bundle lookups and file replacement. The tests
 * share no state, so each can be read and changed alone. The first two version tests belong
 * together: one fixes the number a version turns into, the other the ordering that number has to
 * preserve. FakeBundle stands behind the bundle test, and the file test works in a temporary
 * folder that it removes itself.
 */
using System.Numerics;
using qmx.core.extensions;

namespace Vessa.Tests.core.extensions;

public class HelperTests
{
    /// <summary>
    /// Each of the three parts gets four decimal digits, so 1.2.3 becomes 1 * 10^8 + 2 * 10^4 + 3 =
    /// 100020003. Non-digits inside a part drop out, which turns "3-beta4" into 34, and empty parts
    /// are skipped. A part of 10000 would spill into its neighbour, so it fails just like a wrong
    /// number of parts, and every failure leaves -1 in the out value.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true, 100020003L)]
    [InlineData("v1.2.3-beta4", true, 100020034L)]
    [InlineData("1..2.3", true, 100020003L)]
    [InlineData("1.12.0", true, 100120000L)]
    [InlineData("2.2.0", true, 200020000L)]
    [InlineData("9999.9999.9999", true, 999999999999L)]
    [InlineData("1.10000.0", false, -1L)]
    [InlineData("1.2", false, -1L)]
    [InlineData("1.2.3.4", false, -1L)]
    [InlineData("1.2.99999999999", false, -1L)]
    [InlineData("", false, -1L)]
    [InlineData(null, false, -1L)]
    public void TryParseVersionNumber_table(string? text, bool ok, long expected)
    {
        Assert.Equal(ok, text.TryParseVersionNumber(out var version));
        Assert.Equal(expected, version);
    }

    /// <summary>
    /// 1.9.9 gives 100090009 and 1.10.0 gives 100100000, so comparing the numbers orders versions
    /// correctly where comparing the text would put 1.10.0 first.
    /// </summary>
    [Theory]
    [InlineData("1.12.0", "2.2.0")]
    [InlineData("1.9.9", "1.10.0")]
    [InlineData("1.2.9", "1.3.0")]
    [InlineData("0.99.99", "1.0.0")]
    public void Version_numbers_keep_the_order_of_versions(string older, string newer)
    {
        Assert.True(older.TryParseVersionNumber(out var a));
        Assert.True(newer.TryParseVersionNumber(out var b));
        Assert.True(a < b);
    }

    [Theory]
    [InlineData("ios", true)]
    [InlineData("unknown", false)]
    public void Version_rule_by_platform(string platform, bool ok)
    {
        // The version text is valid in both rows, so the platform alone decides the outcome, and a
        // refused platform yields -1 as bad text does.
        Assert.Equal(ok, RandomExtensions.TryParseVersionNumber("1.2.3", platform, out var version));
        Assert.Equal(ok ? 100020003L : -1L, version);
    }

    /// <summary>
    /// The "é" row is the only one outside ASCII, so it is the one that catches a change in how
    /// text is encoded before hashing.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "84983e441c3bd26ebaae4aa1f95129e5e54670f1")]
    [InlineData("The quick brown fox jumps over the lazy dog", "2fd4e1c67a2d28fced849ee1bb76e7391b93eb12")]
    [InlineData("é", "bf15be717ac1b080b4f1c456692825891ff5073d")]
    public void Sha1Sum_vectors(string text, string expected)
    {
        Assert.Equal(expected, Sha1.Sha1Sum(text));
    }

    [Fact]
    public void Small_helpers()
    {
        Assert.Equal(0, 59.MinutesToHours());
        // Division truncates towards zero: -61 minutes gives -1, where rounding down would give
        // -2.
        Assert.Equal(-1, (-61).MinutesToHours());
        Assert.Equal(1, 2879.MinutesToDays());
        Assert.Equal(2L, 2880L.MinutesToDays());
        // The part after the last dot is kept, and an id without a dot comes back whole.
        Assert.Equal("coins100", "a.b.coins100".TrySmallProductId());
        Assert.Equal("coins", "coins".TrySmallProductId());
        Action? none = null;
        Assert.False(none.TryInvoke());
        var called = 0;
        Assert.True(((Action<int>)(v => called = v)).TryInvoke(4));
        Assert.Equal(4, called);
        int? missing = null;
        Assert.False(missing.TryGetValue(out var v0));
        Assert.Equal(0, v0);
        Assert.True(((int?)3).TryGetValue(out var v3));
        Assert.Equal(3, v3);
    }

    /// <summary>
    /// The last two rows pass min above max and fix the order of the checks: 3 is below min, so min
    /// (10) is returned without a look at max, while 20 passes min and is then cut to max (0).
    /// </summary>
    [Theory]
    [InlineData(5L, 0L, 10L, 5L)]
    [InlineData(-1L, 0L, 10L, 0L)]
    [InlineData(11L, 0L, 10L, 10L)]
    [InlineData(3L, 10L, 0L, 10L)]
    [InlineData(20L, 10L, 0L, 0L)]
    public void Clamp_table(long value, long min, long max, long expected) => Assert.Equal(expected, value.Clamp(min, max));

    [Fact]
    public void Scope_helpers_and_vector_copies()
    {
        Assert.Equal(3, "abc".Let(s => s.Length));
        string? nothing = null;
        var calls = 0;
        // The counter shows that the callback is skipped for null, which the null result alone
        // would not prove.
        Assert.Null(nothing.AlsoNotNull(_ => calls++));
        Assert.Equal(0, calls);
        Assert.Equal("x", "x".Also(_ => calls++));
        Assert.Equal(1, calls);
        Assert.Equal("none", nothing.SwitchOnNull(s => s, () => "none"));
        Assert.Null(nothing.LetNotNull(s => s.Length.ToString()));
        Assert.Equal(new Vector2(5, 2), new Vector2(1, 2).SetX(5));
        Assert.Equal(new Vector3(1, 2, 9), new Vector3(1, 2, 3).SetZ(9));
    }

    private sealed class FakeBundle(bool alive) : IAssetBundleSource
    {
        public bool IsAlive() => alive;
        public object? LoadAsset(string name) => name == "icon" ? "icon-asset" : null;
        /// <summary>
        /// The 42 between the strings gives the type filter something to leave out.
        /// </summary>
        public IReadOnlyList<object> LoadAssetWithSubAssets(string name) => ["sprite-1", 42, "sprite-2"];
    }

    [Fact]
    public void Bundle_lookups_filter_by_type_and_tolerate_a_dead_bundle()
    {
        Assert.Equal("icon-asset", new FakeBundle(true).GetAsset<string>("icon"));
        Assert.Null(new FakeBundle(true).GetAsset<Uri>("icon"));
        Assert.Equal(["sprite-1", "sprite-2"], new FakeBundle(true).GetAssets<string>("sheet")!);
        // The fake would still return "icon-asset" here, so the null can only come from the
        // liveness check.
        Assert.Null(new FakeBundle(false).GetAsset<string>("icon"));
        Assert.Null(((IAssetBundleSource?)null).GetAssets<string>("sheet"));
    }

    [Fact]
    public void TryReplace_moves_over_an_existing_file_and_keeps_it_when_the_source_is_missing()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-replace-");
        try
        {
            var source = Path.Combine(folder.FullName, "a_tmp");
            var destination = Path.Combine(folder.FullName, "a");
            File.WriteAllText(source, "new");
            FileExtensions.TryReplace(source, destination);
            Assert.Equal("new", File.ReadAllText(destination));
            Assert.False(File.Exists(source));

            // The first replace consumed the source, so it is written again; this time the
            // destination exists and must be overwritten.
            File.WriteAllText(source, "newer");
            FileExtensions.TryReplace(source, destination);
            Assert.Equal("newer", File.ReadAllText(destination));

            // The source is gone after the second move. Despite its Try prefix the method throws,
            // and the old destination must survive that.
            Assert.Throws<FileNotFoundException>(() => FileExtensions.TryReplace(source, destination));
            Assert.Equal("newer", File.ReadAllText(destination));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
