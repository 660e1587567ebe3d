/*
 * Tests how Localization picks a language table, parses it, answers and formats keys, and how
 * LocalizationString puts the result on a label. Texts come from Tables, an in-memory source, so
 * each case states the exact file contents it depends on. Most tests go through the English
 * helper, which builds the source, constructs the Localization and calls Initialize before any
 * lookup. Faults in a table or a format are logged rather than thrown, so several tests open a
 * LogCapture around the step that should log.
 */
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.TestSupport;
using Kiln.UI;
using qmx.core.persistance;
using qmx.strategy.localization;
using Vessa.Wallet;

namespace Vessa.Tests.app.localization;

public sealed class LocalizationTests
{
    /// <summary>
    /// One row per language, with the name and the resource path split by "|". The paths carry no
    /// file extension.
    /// </summary>
    private const string Map = "English|Localization/Languages/en\nGerman|Localization/Languages/de\n";

    /// <summary>Built-in text resources in memory; a path not listed is a missing resource.</summary>
    internal sealed class Tables(params (string Path, string Text)[] files) : ITextResourceSource
    {
        /// <summary>
        /// Paths must match exactly, including case, and listing one path twice makes ToDictionary
        /// throw.
        /// </summary>
        private readonly Dictionary<string, string> _files = files.ToDictionary(f => f.Path, f => f.Text, StringComparer.Ordinal);

        /// <summary>
        /// On a missing path the text comes out null despite its non-null type, so a caller must go
        /// by the returned bool.
        /// </summary>
        public bool TryLoadText(string path, out string text) => _files.TryGetValue(path, out text!);
    }

    /// <summary>
    /// Serves the given table at the default language path along with the two-language map, and
    /// returns it already initialized. Recording of missing keys stays off unless asked for.
    /// </summary>
    private static Localization English(string table, string? language = "English", bool record = false)
    {
        var l = new Localization(new Tables((Localization.LANGUAGE_FILE_NAME_PATH, Map), (Localization.DEFAULT_LANGUAGE_PATH, table)), language, record);
        l.Initialize();
        return l;
    }

    [Theory]
    [InlineData("German", Map, "Hallo")]
    [InlineData("English", Map, "Hello")]
    [InlineData("Japanese", Map, "Hello")] // not in the map
    [InlineData("", Map, "Hello")]
    [InlineData(null, Map, "Hello")]
    [InlineData("German", null, "Hello")] // no map at all
    [InlineData("German", "German|\n", "Hello")] // a map row without a path
    public void The_device_language_picks_its_table_and_an_unknown_one_gets_english(string? language, string? map, string expected)
    {
        // The same key has a different text in each table, so the word returned shows which one
        // was read.
        var files = new List<(string, string)> { (Localization.DEFAULT_LANGUAGE_PATH, "Greeting|Hello"), ("Localization/Languages/de", "Greeting|Hallo") };
        // A null map is left out of the source altogether, which tests a missing resource rather
        // than an empty one.
        if (map != null) files.Add((Localization.LANGUAGE_FILE_NAME_PATH, map));
        var l = new Localization(new Tables([.. files]), language);
        l.Initialize();
        Assert.Equal(expected, l.GetValue("Greeting"));
    }

    [Fact]
    public void A_missing_language_file_leaves_the_table_empty_and_is_logged()
    {
        using var log = new LogCapture("Localization/Languages/de");
        // The map leads German to a path the source does not hold. No default table is supplied
        // either, so the lookup below can only hand back the key.
        var l = new Localization(new Tables((Localization.LANGUAGE_FILE_NAME_PATH, Map)), "German");
        l.Initialize();
        Assert.Empty(l.Keys);
        Assert.Equal("Greeting", l.GetValue("Greeting"));
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Message == "File wasn't found Localization/Languages/de");
    }

    [Theory]
    // The first row decides the separator for the whole file.
    [InlineData("A|one, two\nB|three", "A", "one, two")]
    [InlineData("A,one, two\nB,three", "A", "one")]
    [InlineData("A,one\nB|two", "B|two", "B|two")] // split at "," throughout: "B|two" is a one-field row
    [InlineData("A|one|ignored\nB|two", "A", "one")]
    [InlineData("A|one\r\nB|two\r\n", "A", "one")] // no "\r" left on a text
    [InlineData("A|one\rB|two", "B", "two")]
    [InlineData("A|one\n\n\nB|two\n", "B", "two")]
    [InlineData("A|\nB|two", "A", "")]
    public void Rows_and_fields_follow_the_table_format(string table, string key, string expected) =>
        Assert.Equal(expected, English(table).GetValue(key));

    [Fact]
    public void Parsing_gives_every_field_and_only_skips_the_first_row_when_asked()
    {
        // Mixes all three line endings. "\r\n" is one break, while "\r\r" is two and leaves an
        // empty row, which GetUnparsedRows keeps and ParseDataString drops. "M,N" stays one field
        // because the first row settled on "|".
        const string text = "K|V|X\r\nL|W\r\rM,N";
        Assert.Equal(["K|V|X", "L|W", "", "M,N"], Localization.GetUnparsedRows(text));
        Assert.Equal([["K", "V", "X"], ["L", "W"], ["M,N"]], Localization.ParseDataString(text, false));
        Assert.Equal([["L", "W"], ["M,N"]], Localization.ParseDataString(text, true));
        Assert.Empty(Localization.ParseDataString("", false));
        Assert.Empty(Localization.ParseDataString(null, false));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Absent", "Absent")]
    [InlineData("Coins", "Coins!")]
    public void A_key_answers_its_text_a_missing_key_itself_and_no_key_nothing(string? key, string expected) =>
        Assert.Equal(expected, English("Coins|Coins!").GetValue(key));

    [Fact]
    public void A_repeated_key_keeps_its_first_row_and_a_one_field_row_is_skipped_both_logged()
    {
        // Has to be open before the table is built, since both faults are logged while it is read.
        using var log = new LogCapture(Localization.DEFAULT_LANGUAGE_PATH);
        var l = English("Retry|Try again\nLonely\nRetry|Second\nOk|Fine");
        Assert.Equal("Try again", l.GetValue("Retry"));
        Assert.Equal("Fine", l.GetValue("Ok"));
        // A missing key answers itself, so this would look the same had the row been kept; the key
        // list below is what shows it was skipped.
        Assert.Equal("Lonely", l.GetValue("Lonely"));
        Assert.Equal(["Ok", "Retry"], l.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, log.Count("\"Retry\" given again"));
        Assert.Equal(1, log.Count("row without a text skipped: Lonely"));
    }

    /// <summary>
    /// UnlimitedAttack counts minutes: up to 59 they read as minutes, from 60 as whole hours with
    /// the rest dropped, so 150 gives "2 h". None has no word and gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coins, 999, "999 Münzen")]
    [InlineData(CurrencyType.Coins, 1000, "1,000 Münzen")]
    [InlineData(CurrencyType.Coins, 1234567, "1,234,567 Münzen")]
    [InlineData(CurrencyType.Bullets, 5, "5 Energy")]
    [InlineData(CurrencyType.Experience, 2500, "2,500 XP")]
    [InlineData(CurrencyType.Stars, 0, "0 Stars")]
    [InlineData(CurrencyType.UnlimitedAttack, 0, "0 min")]
    [InlineData(CurrencyType.UnlimitedAttack, 59, "59 min")]
    [InlineData(CurrencyType.UnlimitedAttack, 60, "1 h")]
    [InlineData(CurrencyType.UnlimitedAttack, 150, "2 h")]
    [InlineData(CurrencyType.None, 10, "")]
    public void Amounts_read_with_grouped_digits_and_the_currency_word(CurrencyType type, long count, string expected)
    {
        // Münzen and Energy differ from their keys, which shows that the word comes from the table
        // and not from the enum name.
        var l = English("Coins|Münzen\nBullets|Energy\nExperience|XP\nStars|Stars\nmin|min\nh|h");
        Assert.Equal(expected, l.GetLocalizedText(new PlayerCurrency(type, count)));
    }

    [Fact]
    public void A_broken_format_shows_the_raw_text_and_is_logged_once_per_key()
    {
        // Bad formats are logged once per key, so a fresh key keeps the count of one independent
        // of any earlier formatting.
        var key = "Broken" + Guid.NewGuid().ToString("N");
        // Doubled braces become single ones in the interpolated string: the table holds "Win {0
        // now", whose brace never closes, and "{0} and {1}", which gets only one argument below.
        var l = English($"{key}|Win {{0 now\nTooFew|{{0}} and {{1}}\nWinX|Win x{{0}}");
        using var log = new LogCapture(key);
        for (var frame = 0; frame < 3; frame++) Assert.Equal("Win {0 now", l.Format(key, 3));
        Assert.Equal(1, log.Count("bad format"));

        Assert.Equal("{0} and {1}", l.Format("TooFew", "a"));
        Assert.Equal("Win x3", l.Format("WinX", 3));
        Assert.Equal("Win x3", Localization.SafeFormat("Win x{0}", null, 3));
        Assert.Equal("", Localization.SafeFormat(null, "Any", 1));
    }

    [Fact]
    public void Missing_keys_are_recorded_once_each_only_when_asked_and_error_code_probes_are_not()
    {
        var recording = English("Coins|Coins", record: true);
        // Zeta is asked for twice but expected once. Coins has a row, and the empty key and the
        // ErrorCode key are lookups that must leave no record.
        foreach (var key in new[] { "Zeta", "Alpha", "Zeta", "Coins", "", "ErrorCode1108" }) recording.GetValue(key);
        Assert.Equal(["Alpha", "Zeta"], recording.MissingKeys);
        recording.ClearMissingKeys();
        Assert.Empty(recording.MissingKeys);

        var release = English("Coins|Coins");
        release.GetValue("Zeta");
        Assert.Empty(release.MissingKeys);
    }

    /// <summary>
    /// With both case options set, lower case wins. In a multi-string, translate decides whether a
    /// key's text or the key itself fills the placeholder. In the last case only {0} has a key, so
    /// {1} stays in the text as written, unlike Format, which falls back to the whole raw text.
    /// </summary>
    public static TheoryData<string, LocalizationString.TextOptions, string> OptionCases => new()
    {
        { "Title", new(), "Big Win" },
        { "Title", new() { Uppercased = true }, "BIG WIN" },
        { "Title", new() { Lowercased = true }, "big win" },
        { "Title", new() { Uppercased = true, Lowercased = true }, "big win" },
        { "Title", new() { Append = "!", Prepend = "> " }, "> Big Win!" },
        { "Title", new() { Uppercased = true, Append = "!" }, "BIG WIN!" },
        { "Absent", new(), "Absent" },
        { "", new() { Append = "!", Uppercased = true }, "" }, // nothing to decorate
        {
            "", new()
            {
                MultiString = true, MultiStringFormat = "{0}: {1} ({0})",
                MultiKeys = [new() { Key = "Title", translate = true }, new() { Key = "Title", translate = false }],
            },
            "Big Win: Title (Big Win)"
        },
        { "", new() { MultiString = true, MultiStringFormat = "{0} {1}", MultiKeys = [new() { Key = "Title", translate = true }], Lowercased = true }, "big win {1}" },
    };

    [Theory]
    [MemberData(nameof(OptionCases))]
    public void A_fixed_text_gets_its_localized_text_when_its_window_is_created(string key, LocalizationString.TextOptions options, string expected)
    {
        var host = new HeadlessHost();
        var node = new Node("Title");
        var label = new Label { Text = "placeholder" };
        node.AddComponent(label);
        node.AddComponent(new LocalizationString { Key = key, Options = options, Source = English("Title|Big Win") });
        // Still the placeholder here: adding the component changes nothing until its node joins
        // the scene, which sets the text at once without a frame being stepped.
        Assert.Equal("placeholder", label.Text);
        host.Scene.Add(node);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void Case_options_follow_the_table_not_the_device_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Turkish upper-cases "i" to a dotted capital, so a culture-dependent conversion would
        // give "BİG WİN" and fail the comparison below.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            var host = new HeadlessHost();
            var node = new Node("Title");
            var label = new Label();
            node.AddComponent(label);
            node.AddComponent(new LocalizationString { Key = "Title", Options = new() { Uppercased = true }, Source = English("Title|Big Win") });
            host.Scene.Add(node);
            Assert.Equal("BIG WIN", label.Text);
        }
        finally
        {
            // Put back even on failure, or later code on this thread would go on converting and
            // formatting under Turkish rules.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
