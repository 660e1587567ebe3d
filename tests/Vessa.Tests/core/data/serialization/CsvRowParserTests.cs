/*
 * Covers the parsers that gather numbered or named columns of one CSV row, already turned into a
 * JSON object, into lists, arrays, enums and flags. A parser is built from a regular expression
 * whose first group is the column's number or key. RowCollectionCsvParser remembers the columns of
 * the first row it sees, so one instance carries state from call to call and belongs to rows with
 * the same header.
 */
using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Tests.core.data.serialization;

public class CsvRowParserTests
{
    [Flags]
    public enum Target { None = 0, A = 1, B = 2, C = 4 }

    public enum Currency { None = 0, Coins = 1, Bullets = 2 }

    /// <summary>
    /// The second row has ProductCount_3, but only columns 1 and 2 were learned, so the 9 is
    /// ignored and the missing column 2 gives an empty string. The index kept for a column is the
    /// number captured from its name, not its position in the row.
    /// </summary>
    [Fact]
    public void Columns_are_learned_from_the_first_row_only()
    {
        var parser = new RowCollectionCsvParser(@"ProductCount_(\d+)$");
        var first = new List<string>();
        Assert.True(parser.Parse(JsonNode.Parse("{\"ProductCount_1\":5,\"Name\":\"x\",\"ProductCount_2\":\"7\"}"), first));
        Assert.Equal(["5", "7"], first);
        var second = new List<string>();
        parser.Parse(JsonNode.Parse("{\"ProductCount_1\":1,\"ProductCount_3\":9}"), second);
        Assert.Equal(["1", ""], second);
        Assert.Equal(new Dictionary<string, int> { ["ProductCount_1"] = 1, ["ProductCount_2"] = 2 }, parser.ColumnNameToIndex);
    }

    /// <summary>
    /// Currencies and amounts are read by separate parsers and matched by position, so both must
    /// drop the empty column 2. If only one did, the lists would differ in length.
    /// </summary>
    [Fact]
    public void Reward_row_pairs_skip_empty_trailing_columns()
    {
        var currencies = new RowCollectionCsvParser(@"ProductCurrency_(\d+)$");
        var counts = new RowCollectionCsvParser(@"ProductCount_(\d+)$");
        var row = JsonNode.Parse("{\"ProductCurrency_0\":\"Coins\",\"ProductCount_0\":\"100\",\"ProductCurrency_1\":\"Bullets\",\"ProductCount_1\":\"3\",\"ProductCurrency_2\":\"\",\"ProductCount_2\":\"\"}");
        Assert.Equal([Currency.Coins, Currency.Bullets], row.GetEnums<Currency>(currencies));
        var amounts = new List<long>();
        Assert.True(counts.ParseAndConvert(row, (string text, out long value) => long.TryParse(text, out value), amounts));
        Assert.Equal([100L, 3L], amounts);
    }

    [Fact]
    public void Numeric_forms_place_cells_by_their_number()
    {
        var parser = new RowCollectionCsvParser(@"L_(\d+)$");
        // L_1 comes before L_0 on purpose: the captured number decides the place, so 10 still
        // lands at index 0.
        var row = JsonNode.Parse("{\"L_1\":\"20\",\"L_0\":10,\"L_2\":\"bad\"}");
        Assert.Equal([10, 20, 0], parser.ParseIntToArray(row));
        Assert.Equal([10L, 20L, 0L], parser.ParseLongToArray(row));
        Assert.Equal([10f, 20f, 0f], parser.ParseFloatToArray(row));
        // Three columns are known by now, so an array of two cannot hold them and the call returns
        // false.
        Assert.False(parser.Parse(row, new int[2]), "shorter than the learned columns");
        var ints = new List<int>();
        // The int list skips the unreadable cell and ends with two values, whereas the arrays
        // above and ParseFloatList below keep a 0 in its place.
        parser.Parse(row, ints);
        Assert.Equal([10, 20], ints);
        Assert.Equal([10f, 20f, 0f], parser.ParseFloatList(row));
    }

    [Fact]
    public void Regex_get_forms()
    {
        var parser = new RowCollectionCsvParser(@"Lvl_(\d+)");
        Assert.True(parser.Get("ignored", "xLvl_12y", out string text));
        Assert.Equal("12", text);
        Assert.False(parser.Get("", "Other", out int none));
        Assert.Equal(0, none);
        // True means that the name matched, not that the number converted. 99999999999 is larger
        // than an int can hold, so the match succeeds and the value is 0.
        Assert.True(parser.Get("", "Lvl_99999999999", out int overflow));
        Assert.Equal(0, overflow);
        Assert.True(parser.Get("", "Lvl_3", out float f));
        Assert.Equal(3f, f);
    }

    [Fact]
    public void Key_value_parser_pairs_headers_with_cells()
    {
        var parser = new KeyValueCsvParser(@"^Bonus_(\w+)$");
        var request = new KeyValueCsvParser.Request<Currency, int>(
            (string key, out Currency value) => Enum.TryParse(key, out value),
            (JsonNode? cell, out int value) => cell.TryInt(out value));
        // A pair is kept only when both key and cell convert. Gems is not a Currency name and the
        // Bullets cell "x" is not a number, so only Coins with 5 remains and Keys and Values stay
        // aligned. The parser's own Keys still list each matching column.
        Assert.True(parser.Parse(JsonNode.Parse("{\"Bonus_Coins\":\"5\",\"Bonus_Gems\":\"1\",\"Bonus_Bullets\":\"x\",\"Id\":1}"), request));
        Assert.Equal([Currency.Coins], request.Keys);
        Assert.Equal([5], request.Values);
        Assert.Equal(["Coins", "Gems", "Bullets"], parser.Keys);

        var empty = new KeyValueCsvParser(@"^Nothing_(\w+)$");
        var none = new KeyValueCsvParser.Request<string, string>(
            (string key, out string value) => { value = key; return true; },
            (JsonNode? cell, out string value) => { value = cell.TryString(); return true; });
        // No column matches the pattern, so the call returns false and the request's lists stay
        // empty, even though its converters would accept anything.
        Assert.False(empty.Parse(JsonNode.Parse("{\"a\":1}"), none));
        Assert.Empty(none.Keys);
    }

    [Fact]
    public void Flags_are_ored_into_the_current_value()
    {
        var parser = new RowCollectionCsvParser(@"T_(\d+)$");
        var row = JsonNode.Parse("{\"T_0\":\"A\",\"T_1\":\"\\\"C\\\"\",\"T_2\":\"\"}");
        var flags = Target.B;
        // Starts from B, which is 2, and adds A (1) and C (4) to reach 7. The quotes around C are
        // stripped and the empty cell adds nothing. The form below starts from zero and so gives
        // 5.
        row.FillFlags(ref flags, parser);
        Assert.Equal((Target)7, flags);
        Assert.Equal(Target.A | Target.C, row.FillFlags<Target>(parser));
        // An unknown flag name throws instead of being skipped as an empty cell is.
        Assert.Throws<ArgumentException>(() => JsonNode.Parse("{\"T_0\":\"Q\"}").FillFlags<Target>(parser));
    }
}
