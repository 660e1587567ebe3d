/*
 * Pins the JSON that telemetry produces and accepts: the batch body sent to the server, the
 * tolerant reading of single events, and the stored backlog. Batch and Event build fixed input,
 * and Body passes it through GameEventRequest with a chosen UTC offset, so the text does not
 * depend on the machine. The expected strings are compared whole, so a changed field order, number
 * format or omitted key fails the test.
 */
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Kiln.App;

namespace Vessa.Tests.telemetry;

public sealed class TelemetryBatchFormatTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The editor flag decides what the body reports: the fixed KILN_EDITOR and KILN when set,
    /// otherwise the device model and operating system given here.
    /// </summary>
    private GameEventData Batch(TelemetryPlayerInfo info, List<TelemetryGameEvent> events, bool editor = true) =>
        new(info, events, new AppInfo(null) { Version = "1.4.2", IsEditor = editor },
            new SystemInfo(_dir.Path) { Language = SystemLanguage.English, DeviceModel = "Board X1", OperatingSystem = "Linux 6.1 64bit" });

    /// <summary>
    /// An event left without data has no Data key in the body, rather than a null one.
    /// </summary>
    private static TelemetryGameEvent Event(string key, long time, JsonNode? data = null) =>
        new() { Key = key, ArenaLevel = 3, Coins = 10, Bullets = 2, Experience = 5, Stars = 1, Time = time, Data = data };

    /// <summary>
    /// The offset is handed to the serializer as a function, which replaces the local time zone of
    /// the machine.
    /// </summary>
    private static string Body(GameEventData batch, TimeSpan offset) => new GameEventRequest(batch, null, null, new GameEventData.Serializer(() => offset)).BodyText;

    [Fact]
    public void The_batch_body_is_exactly_the_wire_form_with_a_record_payload_as_a_json_string()
    {
        // The record is turned into text first and that text wrapped in a node, so the body holds
        // it as an escaped string and not as a nested object.
        var payload = JsonUtility.ToJson(new EventQueueEvents.SimpleTypeCost { Type = 3, Cost = 1500 });
        var batch = Batch(new TelemetryPlayerInfo { HasFB = true, MPID = "u-1", ABGroup = "default" },
            [Event("BoughtGun", 1700000000, new JsonNode(payload)), Event("game-loaded", 1700000001)]);

        Assert.Equal(
            """{"HasFacebook":true,"MpId":"u-1","Version":"1.4.2","DeviceModel":"KILN_EDITOR","OperatingSystem":"KILN","SystemLanguage":"English","AbGroup":"default","UtcOffsetMillis":7200000.0,"Events":[{"Key":"BoughtGun","ArenaLevel":3,"Coins":10,"Bullets":2,"Experience":5,"Stars":1,"Time":1700000000,"Data":"{\"Type\":3,\"Cost\":1500}"},{"Key":"game-loaded","ArenaLevel":3,"Coins":10,"Bullets":2,"Experience":5,"Stars":1,"Time":1700000001}]}""",
            Body(batch, TimeSpan.FromHours(2)));
    }

    [Fact]
    public void Without_a_profile_the_ids_are_null_and_a_device_build_reports_its_own_model()
    {
        // Default player info gives null for MpId and AbGroup, but their keys stay in the body.
        // The offset of -5.5 hours becomes -5.5 × 3,600,000 = -19,800,000 ms.
        var batch = Batch(default, [], editor: false);
        Assert.Equal(
            """{"HasFacebook":false,"MpId":null,"Version":"1.4.2","DeviceModel":"Board X1","OperatingSystem":"Linux 6.1 64bit","SystemLanguage":"English","AbGroup":null,"UtcOffsetMillis":-19800000.0,"Events":[]}""",
            Body(batch, TimeSpan.FromHours(-5.5)));
    }

    [Fact]
    public void A_batch_is_never_read_back()
    {
        // Batches are written but not parsed, so Deserialize throws even for an empty object.
        Assert.Throws<NotImplementedException>(() => new GameEventData.Serializer().Deserialize(JsonNode.NewObject()));
    }

    /// <summary>
    /// Each row holds the JSON and the expected coins, time and data. A number inside a string is
    /// accepted, so "12" reads as 12. A null, a missing key, the fraction 1.5 or a value of the
    /// wrong type falls back to zero or an empty string.
    /// </summary>
    public static TheoryData<string, long, long, string> EventReads => new()
    {
        { """{"Key":"a","Coins":12,"Time":1700000000,"Data":"x"}""", 12, 1700000000, "x" },
        { """{"Key":"a","Coins":"12","Time":null}""", 12, 0, "" },
        { """{"Key":7,"Coins":1.5,"Stars":true}""", 0, 0, "" },
        { """{}""", 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(EventReads))]
    public void An_event_reads_back_tolerantly(string json, long coins, long time, string data)
    {
        var read = TelemetryGameEvent.Serializer.Default.Deserialize(JsonNode.Parse(json));
        // The expected key is worked out from the input: the numeric key 7 and the missing key
        // both read as an empty string.
        Assert.Equal(json.Contains("\"Key\":\"a\"") ? "a" : string.Empty, read.Key);
        Assert.Equal(coins, read.Coins);
        Assert.Equal(time, read.Time);
        Assert.Equal(0, read.Stars);
        Assert.Equal(data, read.Data.TryString());
    }

    [Fact]
    public void The_backlog_form_of_an_event_leaves_the_payload_out()
    {
        // The event is given a payload on purpose, so its absence from the text shows that this
        // form drops it, unlike the batch body.
        var holder = new qmx.core.persistance.NativeCollectionHolder<TelemetryGameEvent>([Event("k", 5, new JsonNode("p"))]);
        Assert.Equal("""{"Entries":[{"Key":"k","ArenaLevel":3,"Coins":10,"Bullets":2,"Experience":5,"Stars":1,"Time":5}]}""", JsonUtility.ToJson(holder));
    }
}
