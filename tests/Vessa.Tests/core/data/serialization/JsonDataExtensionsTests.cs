/*
 * Fixes how the JsonNode extension readers treat values of the wrong kind, since data rows may
 * hold numbers as text, blanks or nothing. Most readers return a default or zero instead of
 * throwing; the cases that do throw, such as unknown enum names, are asserted separately. Later
 * tests cover enums, lists of records, and reading objects by field name. The calls also work on a
 * null node, because extension methods are static and receive it as an ordinary argument.
 */
using System.Globalization;
using System.Numerics;
using Kiln.Json;
using qmx.core.serialization.universal;
using Kiln.Scenes;

namespace Vessa.Tests.core.data.serialization;

public class JsonDataExtensionsTests
{
    /// <summary>
    /// The jump from 2 to 5 and the absence of 99 matter to the number readers, which return None
    /// for a number with no member.
    /// </summary>
    public enum Kind { None = 0, Coins = 1, Bullets = 2, Gold = 5 }

    [Flags]
    public enum Bits { Zero = 0, One = 1, Two = 2, Four = 4 }

    // node kind → (TryInt, TryLong, TryFloat, TryBool, TryString) with defaults 11, 12, 13.5, true, "d"
    public static TheoryData<string, int, long, float, bool, string> Scalars => new()
    {
        { "null-node", 11, 12, 13.5f, true, "d" },
        { "42", 42, 42, 42f, true, "d" },
        { "4.0", 11, 12, 4f, true, "d" },
        { "5000000000", 11, 5000000000, 13.5f, true, "d" },
        { "false", 11, 12, 13.5f, false, "d" },
        { "\"42\"", 42, 42, 42f, true, "42" },
        { "\" 7 \"", 7, 7, 7f, true, " 7 " },
        { "\"1.5\"", 11, 12, 1.5f, true, "1.5" },
        { "\"FALSE\"", 11, 12, 13.5f, false, "FALSE" },
        { "\"abc\"", 11, 12, 13.5f, true, "abc" },
        { "\"   \"", 11, 12, 13.5f, true, "d" },
        { "{}", 11, 12, 13.5f, true, "d" },
        { "[1]", 11, 12, 13.5f, true, "d" },
    };

    /// <summary>
    /// The marker stands for a null reference, meaning a key that was not found, which differs from
    /// a node holding a JSON null.
    /// </summary>
    private static JsonNode? Node(string json) => json == "null-node" ? null : JsonNode.Parse(json);

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalar_readers_by_node_kind(string json, int i, long l, float f, bool b, string s)
    {
        var node = Node(json);
        Assert.Equal(i, node.TryInt(11));
        Assert.Equal(l, node.TryLong(12));
        Assert.Equal(f, node.TryFloat(13.5f));
        Assert.Equal((double)f, node.TryDouble(13.5), 5);
        Assert.Equal(b, node.TryBool(true));
        Assert.Equal(s, node.TryString("d"));
    }

    [Fact]
    public void Out_readers_set_zero_first_and_report_failure()
    {
        // The cast picks the extension method for a null receiver. On failure the out value is 0,
        // so a caller must look at the returned bool to tell a failed read from a real zero.
        Assert.False(((JsonNode?)null).TryInt(out int a));
        Assert.Equal(0, a);
        Assert.True(JsonNode.Parse("\"-3\"").TryInt(out int b));
        Assert.Equal(-3, b);
        Assert.False(JsonNode.Parse("4.5").TryInt(out int c));
        Assert.Equal(0, c);
        Assert.True(JsonNode.Parse("2.5").ToFloat(out var d));
        Assert.Equal(2.5f, d);
        Assert.False(JsonNode.Parse("2").ToFloat(out var e), "an integer node is not read by ToFloat");
        Assert.Equal(0, e);
        Assert.Equal("", JsonNode.Parse("5").TryString());
    }

    [Fact]
    public void Data_text_is_read_the_same_under_any_device_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as the decimal sign and a point between groups, so a parser that
            // followed the current culture would read "1.5" as 15. The date is likewise read month
            // first, as in the invariant format.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(1.5f, JsonNode.Parse("\"1.5\"").TryFloat());
            Assert.Equal(new Vector2(1.5f, 2), JsonNode.Parse("\"1.5;2\"").TryVector2());
            Assert.Equal([0.5f, 2f], JsonNode.Parse("\"0.5|2\"").TryFloatArray('|'));
            Assert.Equal(new DateTime(2024, 3, 1, 10, 0, 0), JsonNode.Parse("\"03/01/2024 10:00:00\"").TryDateTime());
        }
        finally
        {
            // Put back even when an assertion fails, so that later tests on this thread do not run
            // under the German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Exactly two parsable parts are needed. "0;0" also returns false, the same outcome as an
    /// unreadable vector.
    /// </summary>
    [Theory]
    [InlineData("\"1.5;2\"", 1.5f, 2f, true)]
    [InlineData("\"1;2;3\"", 0f, 0f, false)]
    [InlineData("\"a;2\"", 0f, 0f, false)]
    [InlineData("\"0;0\"", 0f, 0f, false)]
    [InlineData("12", 0f, 0f, false)]
    public void Vectors(string json, float x, float y, bool ok)
    {
        Assert.Equal(ok, JsonNode.Parse(json).ToVector2(out var v));
        Assert.Equal(new Vector2(x, y), v);
        Assert.Equal(new Vector2(9, 9), JsonNode.Parse("\"x\"").TryVector2(';', new Vector2(9, 9)));
    }

    [Fact]
    public void Dates_from_unix_seconds_and_ticks()
    {
        var fallback = new DateTime(2000, 1, 1);
        // The fallback is used only for a missing node. Unreadable text counts as zero seconds and
        // gives the epoch, while a negative number, a bool or a number past the range of DateTime
        // gives MinValue.
        Assert.Equal(fallback, ((JsonNode?)null).TryDateTimeFromUnixTimestamp(fallback));
        Assert.Equal(DateTime.UnixEpoch, JsonNode.Parse("\"abc\"").TryDateTimeFromUnixTimestamp(fallback));
        Assert.Equal(DateTime.MinValue, JsonNode.Parse("-5").TryDateTimeFromUnixTimestamp(fallback));
        Assert.Equal(DateTime.MinValue, JsonNode.Parse("true").TryDateTimeFromUnixTimestamp(fallback));
        Assert.Equal(DateTime.MinValue, JsonNode.Parse("999999999999999").TryDateTimeFromUnixTimestamp(fallback));
        var date = JsonNode.Parse("1700000000").TryDateTimeFromUnixTimestamp();
        // Kind is checked by itself because DateTime equality compares ticks only and would pass
        // for a local time as well.
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), date);
        Assert.Equal(new DateTime(5000000000000L), JsonNode.Parse("5000000000000").TryDateTimeFromTicks());
        Assert.Equal(DateTime.MinValue, JsonNode.Parse("7").TryDateTimeFromTicks());
        Assert.Equal(DateTime.MinValue, JsonNode.Parse("\"-9000000000\"").TryDateTimeFromTicks());
    }

    [Fact]
    public void Arrays_keep_unparsable_parts_as_zero_and_lists_skip_them()
    {
        var text = JsonNode.Parse("\"1,x,3\"");
        // Arrays keep one slot per part, so positions stay aligned with other columns, and "x"
        // becomes 0. Lists drop the part and get shorter.
        Assert.Equal([1L, 0L, 3L], text.TryLongArray());
        Assert.Equal([1L, 3L], text.TryLongList());
        Assert.Equal([1, 3], text.TryIntList());
        Assert.Equal(["1", "x", "3"], text.TryStringList());
        Assert.Equal([1, 2], JsonNode.Parse("\"1;2\"").TryIntArray(';'));
        // Two commas separate three empty parts, so the array has three zeros.
        Assert.Equal([0L, 0L, 0L], JsonNode.Parse("\",,\"").TryLongArray());
        Assert.Equal([true, false], JsonNode.Parse("\"true,no,False\"").TryBoolList());
        // A number node too large for an int is cut to its low 32 bits: 5000000000 minus
        // 4294967296 gives 705032704. This differs from the single-value TryInt, which refuses
        // such a node.
        Assert.Equal([unchecked((int)5000000000L), 2], JsonNode.Parse("[5000000000, \"2\"]").TryIntArray());
        Assert.Equal([1.5f, 0f], JsonNode.Parse("[1.5, \"z\"]").TryFloatArray());
        Assert.Empty(((JsonNode?)null).TryIntList());
        Assert.Equal([DateTime.UnixEpoch.AddSeconds(10)], JsonNode.Parse("[10]").TryDateTimeFromUnixTimestampList());
    }

    [Fact]
    public void Enum_readers()
    {
        var row = JsonNode.Parse("{\"a\":\"\\\"Gold\\\"\",\"b\":\"\",\"c\":\"gold\"}");
        // The cell holds the name inside an extra pair of quotes, which are removed before
        // parsing. An empty or missing cell gives None, but the match is case-sensitive, so "gold"
        // throws.
        Assert.Equal(Kind.Gold, row.StringtoEnum<Kind>("a"));
        Assert.Equal(Kind.None, row.StringtoEnum<Kind>("b"));
        Assert.Equal(Kind.None, row.StringtoEnum<Kind>("missing"));
        Assert.Throws<ArgumentException>(() => row.StringtoEnum<Kind>("c"));
        Assert.Equal(Kind.None, JsonNode.Parse("99").TryIntToEnum<Kind>());
        Assert.Equal(Kind.Bullets, JsonNode.Parse("\"2\"").TryIntToEnum<Kind>());
        // The argument 1 is the default for a missing node and is given as a number, which maps to
        // Coins.
        Assert.Equal(Kind.Coins, ((JsonNode?)null).TryIntToEnum<Kind>(1));

        var buffer = new List<Kind> { Kind.Gold };
        // Names are added after what the buffer already holds, and the empty string and the number
        // 5 are passed over.
        Assert.True(JsonNode.Parse("[\"Coins\",\"\",5,\"Bullets\"]").StringToEnums(buffer));
        Assert.Equal([Kind.Gold, Kind.Coins, Kind.Bullets], buffer);
        Assert.False(JsonNode.Parse("{}").StringToEnums(buffer));
        Assert.Throws<ArgumentException>(() => JsonNode.Parse("[\"Coins\",\"Nope\"]").StringToEnums(buffer));
        // Coins came before the bad name and would have made four. The count is still 3, so a
        // failed call adds nothing to the buffer.
        Assert.Equal(3, buffer.Count);
        Assert.Empty(JsonNode.Parse("\"Coins\"").StringToEnums<Kind>());
    }

    private sealed class PairSerializer : ISerializer<(int, string)>
    {
        public void Serialize((int, string) value, JsonNode jsonData)
        {
            jsonData["n"] = value.Item1;
            jsonData["s"] = value.Item2;
        }

        /// <summary>
        /// Missing keys read as 0 and an empty string, which is why the second record in the list
        /// test comes back as (2, "").
        /// </summary>
        public (int, string) Deserialize(JsonNode jsonData) => (jsonData.GetByKey("n").TryInt(), jsonData.GetByKey("s").TryString());
    }

    [Fact]
    public void Record_conveniences()
    {
        var serializer = new PairSerializer();
        Assert.Equal("{\"n\":1,\"s\":\"x\"}", serializer.Serialize((1, "x")).ToJson());
        var buffer = new List<(int, string)>();
        Assert.False(JsonNode.Parse("{}").GetList(serializer, buffer));
        Assert.Empty(buffer);
        Assert.Equal([(1, "a"), (2, "")], JsonNode.Parse("[{\"n\":1,\"s\":\"a\"},{\"n\":2}]").GetList(serializer));
        Assert.Equal("[]", Array.Empty<int>().ToJsonArray().ToJson());
        Assert.Equal("[1,\"a\",true,2.5,{}]", new object[] { 1, "a", true, 2.5, JsonNode.NewObject() }.ToJsonArray().ToJson());
        // An element of a type with no JSON form, here Version, is refused with an exception
        // instead of being written as its text.
        Assert.Throws<ArgumentException>(() => new object[] { new Version() }.ToJsonArray());
    }

    [Serializable]
    public sealed class Rec
    {
        public int A;
        public string B = "";
    }

    [Fact]
    public void Field_name_readers_fall_back_on_anything_unreadable()
    {
        var def = new Rec { A = -1 };
        Assert.Equal(7, new JsonNode("{\"A\":7}").TryJsonUtility(def)!.A);
        // The node is built with the constructor and not with Parse, so the broken text gets as
        // far as TryJsonUtility, which answers with the very default object it was given.
        Assert.Same(def, new JsonNode("{broken").TryJsonUtility(def));
        Assert.Same(def, JsonNode.Parse("{}").TryJsonUtility(def));
        var arrayDefault = new[] { def };
        // An empty array counts as unreadable here and returns the default array itself, not a new
        // empty one.
        Assert.Same(arrayDefault, JsonNode.Parse("[]").TryJsonUtilityArray(arrayDefault));
        Assert.Same(arrayDefault, ((JsonNode?)null).TryJsonUtilityArray(arrayDefault));
        var read = JsonNode.Parse("[{\"A\":1},{\"B\":\"x\"}]").TryJsonUtilityArray(arrayDefault)!;
        // The second element has no A and gets 0, the field's initial value, and not the -1 of the
        // default record: defaults replace the whole result and are not merged into elements.
        Assert.Equal([1, 0], read.Select(r => r.A));
        Assert.Equal("x", read[1].B);

        var target = new Rec { A = 3, B = "keep" };
        // Writes into the given object and returns that same object. B is absent from the text and
        // keeps its value, so this suits partial overrides.
        Assert.Same(target, JsonUtilityExtensions.TryOverwriteDefault("{\"A\":4}", target));
        Assert.Equal((4, "keep"), (target.A, target.B));
        // Malformed text throws here, in contrast to TryJsonUtility, so the caller has to handle
        // it.
        Assert.Throws<JsonParseException>(() => JsonUtilityExtensions.TryOverwriteDefault("{", target));
    }
}
