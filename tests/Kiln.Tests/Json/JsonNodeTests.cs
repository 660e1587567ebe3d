/*
 * Pins down how JsonNode parses, reads, builds, changes and writes JSON trees. Most tests parse a
 * short literal or fill an empty node, act on it, and compare either the values read or the exact
 * compact text from ToJson. Key order and the spelling of numbers are therefore part of what is
 * checked. The later tests cover text that cannot be parsed, where the error must carry its
 * position. Each test builds its own nodes, so none depends on another.
 */
using System.Globalization;
using Kiln.Json;

namespace Kiln.Tests.Json;

public class JsonNodeTests
{
    /// <summary>
    /// The kind of a number follows from its spelling and size. Whole numbers are Int up to
    /// 2147483647, Long from 2147483648, and Double once they pass the long range at
    /// 9223372036854775808. A fraction or an exponent gives Double even for a whole value such as
    /// 4.0 or 1e2.
    /// </summary>
    [Theory]
    [InlineData("0", JsonNodeKind.Int)]
    [InlineData("-0", JsonNodeKind.Int)]
    [InlineData("2147483647", JsonNodeKind.Int)]
    [InlineData("-2147483648", JsonNodeKind.Int)]
    [InlineData("2147483648", JsonNodeKind.Long)]
    [InlineData("-2147483649", JsonNodeKind.Long)]
    [InlineData("9223372036854775807", JsonNodeKind.Long)]
    [InlineData("-9223372036854775808", JsonNodeKind.Long)]
    [InlineData("9223372036854775808", JsonNodeKind.Double)]
    [InlineData("4.0", JsonNodeKind.Double)]
    [InlineData("1e2", JsonNodeKind.Double)]
    [InlineData("1E-2", JsonNodeKind.Double)]
    [InlineData("-0.5", JsonNodeKind.Double)]
    [InlineData("\"12\"", JsonNodeKind.String)]
    [InlineData("true", JsonNodeKind.Boolean)]
    [InlineData("null", JsonNodeKind.None)]
    [InlineData("[]", JsonNodeKind.Array)]
    [InlineData("{}", JsonNodeKind.Object)]
    public void Parsed_literal_keeps_its_kind(string text, JsonNodeKind kind)
    {
        Assert.Equal(kind, JsonNode.Parse(text).Kind);
    }

    [Fact]
    public void Readers_answer_only_for_their_kinds_and_otherwise_take_the_default()
    {
        var node = JsonNode.Parse("""{"i":7,"l":3000000000,"d":4.0,"s":"42","b":true,"o":{},"a":[1]}""");

        Assert.Equal(7, node["i"]!.AsInt(-1));
        Assert.Equal(-1, node["d"]!.AsInt(-1)); // 4.0 is a double, not an int
        Assert.Equal(-1, node["l"]!.AsInt(-1));
        Assert.Equal(-1, node["s"]!.AsInt(-1));
        // Reading widens but does not narrow: an Int answers AsLong and AsDouble, while a Long
        // does not answer AsInt, nor a Double AsLong.
        Assert.Equal(7L, node["i"]!.AsLong(-1));
        Assert.Equal(3000000000L, node["l"]!.AsLong(-1));
        Assert.Equal(-1L, node["d"]!.AsLong(-1));
        Assert.Equal(4.0, node["d"]!.AsDouble(-1));
        Assert.Equal(7.0, node["i"]!.AsDouble(-1));
        Assert.Equal(-1.0, node["b"]!.AsDouble(-1));
        Assert.True(node["b"]!.AsBoolean());
        // The number 7 is not taken as true: the first call returns the default passed in, the
        // second the implied default of false.
        Assert.True(node["i"]!.AsBoolean(true) && !node["i"]!.AsBoolean());
        Assert.Equal("42", node["s"]!.AsString("x"));
        Assert.Equal("x", node["i"]!.AsString("x"));

        // A failed Try call still sets its out value, to 0 for a number and to an empty string,
        // not null, for text.
        Assert.False(node["o"]!.TryGetInt(out var i));
        Assert.Equal(0, i);
        Assert.False(node["i"]!.TryGetString(out var s));
        Assert.Equal("", s);
        Assert.True(node["l"]!.TryGetLong(out var l) && l == 3000000000L);
    }

    [Fact]
    public void Missing_keys_and_indexes_answer_false_or_null_without_throwing()
    {
        var node = JsonNode.Parse("""{"a":[1,2]}""");

        Assert.Null(node["missing"]);
        Assert.False(node.TryGetValue("missing", out var child));
        Assert.Null(child);
        Assert.Null(node["a"]!["key on an array"]);
        Assert.False(node["a"]!.TryGetElement(2, out var element));
        Assert.Null(element);
        // The node is an object, so asking it for an element by position is answered with false,
        // even for index 0.
        Assert.False(node.TryGetElement(0, out _));
        Assert.Equal(0, node["a"]![0].Count);
        Assert.Empty(node["a"]!.Keys);
        Assert.Empty(node.Elements);
        // The position indexer is the exception to the quiet answers above: index 2 of a
        // two-element array throws, while TryGetElement returned false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => node["a"]![2]);
    }

    [Fact]
    public void Object_keys_keep_text_order_and_a_repeated_key_keeps_its_first_place()
    {
        var node = JsonNode.Parse("""{"z":1,"a":2,"m":3,"a":4}""");

        // The second "a" replaces the value 2 with 4 but does not move the key behind "m".
        Assert.Equal(["z", "a", "m"], node.Keys);
        Assert.Equal(4, node["a"]!.AsInt());
        Assert.Equal("""{"z":1,"a":4,"m":3}""", node.ToJson());
    }

    [Fact]
    public void Large_objects_look_up_set_and_remove_keys_in_order()
    {
        // A new node has no kind yet; setting its first key turns it into an object.
        var node = new JsonNode();
        for (var i = 0; i < 20; i++) node[$"k{i}"] = i;
        node["k3"] = "three";

        Assert.True(node.Remove("k0"));
        Assert.False(node.Remove("k0"));
        // Twenty keys were added, setting "k3" again added none, and one of the two Remove calls
        // took effect, which leaves 19.
        Assert.Equal(19, node.Count);
        Assert.Equal("k1", node.Keys[0]);
        Assert.Equal("three", node["k3"]!.AsString());
        Assert.Equal(19, node["k19"]!.AsInt());
        Assert.True(node.ContainsKey("k10"));
    }

    [Fact]
    public void Building_a_tree_writes_compact_text()
    {
        var root = new JsonNode();
        root["name"] = "Ann \"A\" é";
        root["level"] = 3;
        root["big"] = 5_000_000_000L;
        root["ratio"] = 0.25;
        root["whole"] = 2.0;
        root["on"] = false;
        // The cast picks the string conversion, so a null string is stored as text and written as
        // "". The bare null added to the list below is written as null instead.
        root["missing"] = (string?)null;
        var list = new JsonNode();
        list.Add(1);
        list.Add("two");
        list.Add(null);
        root["list"] = list;
        root["empty"] = JsonNode.NewArray();
        // This node never receives a key or an element, so it has no kind and is written as null,
        // unlike the explicit empty array above.
        root["fresh"] = new JsonNode();

        Assert.Equal(JsonNodeKind.Object, root.Kind);
        Assert.Equal(JsonNodeKind.Array, list.Kind);
        Assert.Equal(
            """{"name":"Ann \"A\" é","level":3,"big":5000000000,"ratio":0.25,"whole":2.0,"on":false,"missing":"","list":[1,"two",null],"empty":[],"fresh":null}""",
            root.ToJson());
    }

    [Fact]
    public void Mutations_of_the_wrong_kind_are_refused()
    {
        var array = JsonNode.NewArray();
        var text = new JsonNode("x");
        var obj = JsonNode.NewObject();

        // Only a node without a kind may take on a container kind; an array refuses a key, and a
        // string or an object refuses Add.
        Assert.Throws<InvalidOperationException>(() => array["k"] = 1);
        Assert.Throws<InvalidOperationException>(() => text.Add(1));
        Assert.Throws<InvalidOperationException>(() => obj.Add(1));
    }

    [Fact]
    public void Clear_empties_containers_and_resets_values()
    {
        var node = JsonNode.Parse("""{"a":[1,2],"b":5}""");
        var array = node["a"]!;
        var number = node["b"]!;

        // Containers stay containers when cleared, so the array writes [] and the object {} and
        // can take keys again. A plain value loses its kind and becomes None.
        array.Clear();
        number.Clear();
        Assert.Equal("[]", array.ToJson());
        Assert.True(number.IsNone);
        node.Clear();
        Assert.Equal("{}", node.ToJson());
        node["again"] = 1;
        Assert.Equal("""{"again":1}""", node.ToJson());
    }

    [Fact]
    public void Clone_is_deep()
    {
        var node = JsonNode.Parse("""{"a":[1,{"b":2}]}""");
        var copy = node.Clone();
        // The change is made two levels down, inside an object within the array, so a copy that
        // shared any inner node would show up in the original's text.
        copy["a"]![1]["b"] = 3;
        copy["a"]!.Add(4);

        Assert.Equal("""{"a":[1,{"b":2}]}""", node.ToJson());
        Assert.Equal("""{"a":[1,{"b":3},4]}""", copy.ToJson());
    }

    [Theory]
    [InlineData("\"hé\"", "hé")]
    [InlineData("12", "12")]
    [InlineData("3000000000", "3000000000")]
    [InlineData("0.1", "0.1")]
    [InlineData("true", "true")]
    [InlineData("{}", "")]
    [InlineData("null", "")]
    public void Text_of_a_node(string json, string text)
    {
        Assert.Equal(text, JsonNode.Parse(json).GetText());
    }

    /// <summary>
    /// Holds the extremes of the range, values that need many digits, and two that could lose
    /// something in writing: 5.0 could come back as an Int, and -0.0 could lose its sign.
    /// </summary>
    public static TheoryData<double> Doubles => new()
    {
        0.1, 1.0 / 3, -2.5e-300, double.MaxValue, double.MinValue, double.Epsilon, 1e20, 123456789.123456789, 5.0, -0.0, 0.30000000000000004,
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void Doubles_read_back_to_the_same_value_and_kind_in_any_culture(double value)
    {
        var saved = CultureInfo.CurrentCulture;
        // German number formatting uses a decimal comma, which would break the JSON if the writer
        // or the parser followed the current culture. The finally block restores the culture for
        // whatever runs next.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var text = new JsonNode(value).ToJson();
            var back = JsonNode.Parse(text);

            Assert.DoesNotContain(",", text);
            Assert.Equal(JsonNodeKind.Double, back.Kind);
            // The bits are compared because -0.0 == 0.0 is true, so plain equality would miss a
            // lost sign.
            Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.AsDouble()));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Values_json_cannot_spell_are_written_as_named_strings()
    {
        var node = JsonNode.NewArray();
        node.Add(double.NaN);
        node.Add(double.PositiveInfinity);
        node.Add(double.NegativeInfinity);

        Assert.Equal("""["NaN","Infinity","-Infinity"]""", node.ToJson());
    }

    [Theory]
    [InlineData("", 0, 1, 1)]
    [InlineData("   ", 3, 1, 4)]
    [InlineData("{", 1, 1, 2)]
    [InlineData("{\"a\":}", 5, 1, 6)]
    [InlineData("{\"a\":x}", 5, 1, 6)]
    [InlineData("[1,2", 4, 1, 5)]
    [InlineData("[1,]", 3, 1, 4)]
    [InlineData("{\"a\":1,}", 7, 1, 8)]
    [InlineData("{'a':1}", 1, 1, 2)]
    [InlineData("nul", 3, 1, 4)]
    [InlineData("{} x", 3, 1, 4)]
    [InlineData("/*c*/{}", 0, 1, 1)]
    [InlineData("{\n  \"é\": x\n}", 9, 2, 8)]
    [InlineData("\"tab\there\"", 4, 1, 5)]
    public void Malformed_text_is_a_parse_error_with_its_position(string text, long position, long line, long column)
    {
        var error = Assert.Throws<JsonParseException>(() => JsonNode.Parse(text));

        Assert.Equal((position, line, column), (error.Position, error.Line, error.Column));
        Assert.Contains($"line {line}, column {column}", error.Message);
        Assert.False(JsonNode.TryParse(text, out var node, out var reported));
        Assert.Null(node);
        Assert.Equal(error.Message, reported!.Message);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_a_parse_error_not_a_crash()
    {
        // The limit lies somewhere from 60 to 99 levels: 100 nested arrays are refused and 60 are
        // read.
        var deep = new string('[', 100) + new string(']', 100);
        Assert.Throws<JsonParseException>(() => JsonNode.Parse(deep));
        Assert.Equal(JsonNodeKind.Array, JsonNode.Parse(new string('[', 60) + new string(']', 60)).Kind);
    }

    [Fact]
    public void Invalid_utf8_is_a_parse_error()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a valid continuation byte.
        byte[] text = [(byte)'"', 0xC3, 0x28, (byte)'"'];
        Assert.Throws<JsonParseException>(() => JsonNode.Parse(text));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_ignored()
    {
        Assert.Equal(1, JsonNode.Parse("\uFEFF{\"a\":1}")["a"]!.AsInt());
    }
}
