/*
 * Checks the serializers that turn whole collections into JSON or CSV and back. Small record
 * serializers defined here handle one Item each, and the collection classes wrap them and add the
 * array, the entries object or the header and rows. Most tests compare the exact text first and
 * then read it back, so both the stored format and the round trip are fixed. The remaining cases
 * settle what empty, missing or wrongly shaped input returns.
 */
using System.Text;
using Kiln.Json;
using qmx.core.serialization.universal;
using Kiln.Diagnostics;

namespace Vessa.Tests.core.data.serialization;

public class CollectionSerializerTests
{
    /// <summary>
    /// A record compares by value, which lets the tests compare whole lists of items with
    /// Assert.Equal after a round trip.
    /// </summary>
    public sealed record Item(string Id, string Name);

    private sealed class ItemSerializer : ISerializer<Item>
    {
        public void Serialize(Item value, JsonNode jsonData)
        {
            jsonData["Id"] = value.Id;
            jsonData["Name"] = value.Name;
        }

        public Item Deserialize(JsonNode jsonData)
        {
            // The check runs inside each read, so a CSV reader that guessed types and delivered 1
            // as a number would fail here. An absent node is allowed because a short row has no
            // cell for the column; TryString then gives an empty string.
            Assert.True(jsonData.GetByKey("Id") is null or { IsString: true }, "CSV cells arrive as string nodes");
            return new Item(jsonData.GetByKey("Id").TryString(), jsonData.GetByKey("Name").TryString());
        }
    }

    /// <summary>
    /// The smart form adds its results to a buffer instead of returning one value. This version
    /// needs a pair text containing a bar: without one, Split returns a single part and parts[1]
    /// throws.
    /// </summary>
    private sealed class SplitSerializer : ISmartSerializer<Item>
    {
        public void Serialize(Item value, JsonNode jsonData) => jsonData["pair"] = value.Id + "|" + value.Name;

        public bool Deserialize(JsonNode jsonData, List<Item> buffer)
        {
            var parts = jsonData.GetByKey("pair").TryString().Split('|');
            buffer.Add(new Item(parts[0], parts[1]));
            return true;
        }
    }

    private static readonly List<Item> Two = [new("1", "A"), new("2", "B")];

    [Fact]
    public void List_serializer_shapes()
    {
        var serializer = new ListSerializer<Item>(new ItemSerializer());
        var empty = new JsonNode();
        // An empty list must still turn the fresh node into an array, so that the output is [] and
        // reads back as an empty list and not as null.
        serializer.Serialize([], empty);
        Assert.Equal("[]", empty.ToJson());
        var node = new JsonNode();
        serializer.Serialize(Two, node);
        Assert.Equal("[{\"Id\":\"1\",\"Name\":\"A\"},{\"Id\":\"2\",\"Name\":\"B\"}]", node.ToJson());
        Assert.Equal(Two, serializer.Deserialize(node));
        // Null marks a node that is not an array, while an empty array gives an empty list, so a
        // caller can tell the wrong shape from no data.
        Assert.Null(serializer.Deserialize(JsonNode.NewObject()));
        Assert.Empty(serializer.Deserialize(JsonNode.NewArray()));
    }

    [Fact]
    public void String_dictionary_reads_non_strings_as_empty()
    {
        // The key with the number 5 is kept with an empty string, so a wrong value type does not
        // remove the entry. A root that is not an object gives an empty dictionary.
        var read = StringDictionarySerializer.Default.Deserialize(JsonNode.Parse("{\"a\":\"x\",\"b\":5}"));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "x", ["b"] = "" }, read);
        Assert.Empty(StringDictionarySerializer.Default.Deserialize(JsonNode.Parse("[1]")));
        var node = new JsonNode();
        StringDictionarySerializer.Default.Serialize(new Dictionary<string, string> { ["k"] = "v" }, node);
        Assert.Equal("{\"k\":\"v\"}", node.ToJson());
    }

    [Fact]
    public void Csv_writes_a_header_and_one_line_per_record()
    {
        var csv = new CsvCollectionSerializer<Item>(new ItemSerializer());
        var text = csv.SerializeToString(Two);
        Assert.Equal("Id,Name\n1,A\n2,B\n", text);
        Assert.Equal(Two, csv.GetDataFromString(text));
        // With no records there are no keys to build a header from, so the text is empty, and
        // reading empty text gives no records in return.
        Assert.Equal("", csv.SerializeToString([]));
        Assert.Empty(csv.GetDataFromString(""));
    }

    /// <summary>
    /// The cases hold text that a plain split or a trim would damage: a delimiter, line breaks,
    /// quotes that are already doubled, nothing at all, and blanks only.
    /// </summary>
    [Theory]
    [InlineData("comma, inside")]
    [InlineData("line\nbreak")]
    [InlineData("crlf\r\nbreak")]
    [InlineData("\"quoted\" and \"\"double\"\"")]
    [InlineData("")]
    [InlineData("   ")]
    public void Csv_round_trips_any_cell_text(string name)
    {
        var csv = new CsvCollectionSerializer<Item>(new ItemSerializer());
        // The text is placed in the last cell of one row and the first cell of the next, because a
        // row's end and start are parsed under different conditions. The third row ends in an
        // empty cell.
        List<Item> items = [new("1", name), new(name, "tail"), new("3", "")];
        Assert.Equal(items, csv.GetDataFromString(csv.SerializeToString(items)));
        // The same reader and writer must follow the new delimiter, after which a comma is
        // ordinary text.
        csv.Delimiter = ';';
        Assert.Equal(items, csv.GetDataFromString(csv.SerializeToString(items)));
    }

    [Fact]
    public void Csv_reads_short_rows_crlf_and_the_byte_stream_forms()
    {
        var csv = new CsvCollectionSerializer<Item>(new ItemSerializer());
        // The row holding only 1 lacks a Name cell, which reads as an empty string, and the cell
        // "extra" has no header and is dropped. The carriage returns must not end up in the
        // values.
        Assert.Equal([new Item("1", ""), new Item("2", "B")], csv.GetDataFromString("Id,Name\r\n1\r\n2,B,extra\r\n"));
        var stream = new MemoryStream();
        csv.Serialize(Two, stream);
        var bytes = stream.ToArray();
        // 0xEF is the first byte of a UTF-8 byte order mark; the stream has to start directly with
        // the header.
        Assert.NotEqual(0xEF, bytes[0]);
        var read = new List<Item>();
        csv.Deserialize(read, new MemoryStream(bytes));
        Assert.Equal(Two, read);
    }

    [Fact]
    public void Json_collection_accepts_entries_or_a_bare_array_and_the_smart_form_only_entries()
    {
        var json = new JsonCollectionDeserializer<Item>(new ItemSerializer());
        var text = json.SerializeToString(Two);
        Assert.Equal("{\"entries\":[{\"Id\":\"1\",\"Name\":\"A\"},{\"Id\":\"2\",\"Name\":\"B\"}]}", text);
        Assert.Equal(Two, json.GetDataFromString(text));
        // A bare array is accepted on reading only; writing produces the entries object.
        Assert.Equal(Two, json.GetDataFromString("[{\"Id\":\"1\",\"Name\":\"A\"},{\"Id\":\"2\",\"Name\":\"B\"}]"));
        // Valid JSON without entries, and empty text, both mean no records, but text that breaks
        // off in the middle throws, so damaged data is not mistaken for an empty collection.
        Assert.Empty(json.GetDataFromString("{\"other\":[]}"));
        Assert.Empty(json.GetDataFromString(""));
        Assert.Throws<JsonParseException>(() => json.GetDataFromString("{\"entries\":["));

        var smart = new JsonCollectionSmartDeserializer<Item>(new SplitSerializer());
        var smartText = smart.SerializeToString(Two);
        Assert.Equal("{\"entries\":[{\"pair\":\"1|A\"},{\"pair\":\"2|B\"}]}", smartText);
        Assert.Equal(Two, smart.GetDataFromString(smartText));
        // The same kind of bare array that the plain form accepts gives nothing here, without an
        // error.
        Assert.Empty(smart.GetDataFromString("[{\"pair\":\"1|A\"}]"));
    }

    [Serializable]
    public sealed class Plain
    {
        public int A;
        public string S = "";
    }

    [Fact]
    public void Field_name_adapter_and_single_item_array()
    {
        var node = new JsonNode();
        KilnJsonSerializer<Plain>.Default.Serialize(new Plain { A = 2, S = "x" }, node);
        Assert.Equal("{\"A\":2,\"S\":\"x\"}", node.ToJson());
        Assert.Equal(2, KilnJsonSerializer<Plain>.Default.Deserialize(node).A);

        var single = new SingleItemArrayJsonDeserializer<Item>(new ItemSerializer());
        var array = new JsonNode();
        single.Serialize(new Item("1", "A"), array);
        Assert.Equal("[{\"Id\":\"1\",\"Name\":\"A\"}]", array.ToJson());
        // Only the first element is read; the second one, with Id 9, is ignored.
        Assert.Equal(new Item("1", "A"), single.Deserialize(JsonNode.Parse("[{\"Id\":\"1\",\"Name\":\"A\"},{\"Id\":\"9\"}]")));
        // The capture has to be open before the read, since the warning is logged during it. An
        // empty array does not give null: the item serializer still runs, finds no keys and
        // returns an item with two empty strings.
        using var log = new LogCapture();
        Assert.Equal(new Item("", ""), single.Deserialize(JsonNode.NewArray()));
        Assert.Contains(log.Messages, m => m.Message == "Not an array or no elements!" && m.Type == LogType.Warning);
    }
}
