/*
 * Pins how small back-end records are read from and written to JSON: BasicResponse with malformed
 * input, canned mock replies as exact text, and an AdjustConstData row through a round trip. The
 * serializers are called directly, with no server or shared state involved.
 */
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Configs;
using Vessa.Net;

namespace Vessa.Tests.net;

public sealed class ReplyRecordTests
{
    /// <summary>
    /// The text "true" passes for a boolean but the number 1 does not, and a Message that is not a
    /// string reads as empty. A missing field or a root that is not an object gives the defaults
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"Success":true,"Message":"saved"}""", true, "saved")]
    [InlineData("""{"Success":"true","Message":5}""", true, "")]
    [InlineData("""{"Success":1}""", false, "")]
    [InlineData("""{}""", false, "")]
    [InlineData("""[true]""", false, "")]
    public void A_basic_response_reads_tolerantly(string json, bool success, string message)
    {
        var read = new BasicResponse.Serializer().Deserialize(JsonNode.Parse(json));
        Assert.Equal(success, read.Success);
        Assert.Equal(message, read.Message);
    }

    [Fact]
    public void Canned_replies_hold_the_text_their_serializers_write()
    {
        var one = MockServerResponse.Serialize(new AdjustConstData { EventName = "d1_ret", TokenIos = "i1", TokenAndroid = "a1" }, new AdjustConstData.Serializer(), 0.5f);
        // Compared as exact text, so renaming or reordering a key breaks it; unset tokens are
        // written as empty strings, as the list below shows.
        Assert.Equal("""{"event_name":"d1_ret","ios":"i1","android":"a1"}""", one.Response);
        Assert.Equal(0.5f, one.Delay);

        var rows = new JsonCollectionDeserializer<AdjustConstData>(new AdjustConstData.Serializer());
        var list = MockServerResponse.Serialize([new AdjustConstData { EventName = "a" }], rows, MockServerResponse.DefaultDelay);
        Assert.Equal("""{"entries":[{"event_name":"a","ios":"","android":""}]}""", list.Response);
        Assert.Equal(MockServerResponse.DefaultDelay, list.Delay);
        Assert.Equal(200L, MockServerResponse.UploadSuccess().Response);
    }

    [Fact]
    public void An_attribution_row_reads_back_without_its_id()
    {
        var serializer = new AdjustConstData.Serializer();
        var node = serializer.Serialize(new AdjustConstData { ID = 9, EventName = "FB_connect", TokenIos = "x", TokenAndroid = "y" });
        var read = serializer.Deserialize(node);
        // The id 9 is never written, so it reads back as 0.
        Assert.Equal(("FB_connect", "x", "y", 0), (read.EventName, read.TokenIos, read.TokenAndroid, read.ID));
        Assert.Equal(string.Empty, serializer.Deserialize(JsonNode.Parse("""{"ios":3}""")).TokenIos);
    }
}
