/*
 * Covers the saved forms of the advert data: the last advert record, the list of reshot speeds and
 * the repair rows. Each test builds a record in memory or parses a small JSON text, then checks
 * the result against exact text or values, so a renamed key or a changed separator fails here.
 * Nothing is shared between the tests and no services are started.
 */
using System.Text.Json;
using Vessa.Configs;
using Vessa.Data;

namespace Vessa.Tests.commerce.ads;

/// <summary>The advert family's records: the profile's advert record form, the reshot speeds and the repair rows.</summary>
public sealed class AdvertRecordTests
{
    [Fact]
    public void The_advert_record_writes_nothing_while_default_and_reads_back_what_it_wrote()
    {
        // A default record is written as null rather than as empty JSON, and null reads back as a
        // default record, so the two ends agree on what an unused record looks like.
        var record = new LastAdEvent();
        Assert.Null(LastAdEventSerializer.Write(record));
        Assert.True(LastAdEventSerializer.Read(null).IsDefault());

        record.ClosedEvent.AdClicked = true;
        record.ShownEvent.Event = LastAdEvent.RewardedEvent("sorvel", "9.1", "0123456789abcdef", shown: true);
        var json = LastAdEventSerializer.Write(record)!;
        using (var doc = JsonDocument.Parse(json))
        {
            var shown = doc.RootElement.GetProperty("ShownEvent").GetProperty("Event");
            Assert.Equal(("ad_shown", "REWARD", "home-screen"), (shown.GetProperty("AdStatus").GetString(), shown.GetProperty("AdType").GetString(), shown.GetProperty("AdPlacement").GetString()));
            Assert.True(doc.RootElement.GetProperty("ClosedEvent").GetProperty("AdClicked").GetBoolean());
        }
        var back = LastAdEventSerializer.Read(json);
        // Comparing the second writing with the first covers the fields that the checks above do
        // not name.
        Assert.Equal(json, LastAdEventSerializer.Write(back));
        Assert.False(back.IsClosedDefault());
        back.Reset();
        Assert.True(back.IsDefault());
    }

    [Theory]
    [InlineData("village", "village")]
    [InlineData("unit_repair", "village")]
    [InlineData("sorvel", "home-screen")]
    [InlineData("coins", "")]
    public void The_placement_follows_the_advert_type(string type, string placement) =>
        Assert.Equal(placement, LastAdEvent.RewardedEvent(type, "v", "u", false).AdPlacement);

    /// <summary>
    /// Past the end, the last entry is added again for each further step: speeds 1 and 2 with a
    /// count of 4 give 1 + 2 + 2 + 2 = 7. An empty list or a count of zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 3, 0f)]
    [InlineData(new[] { 1f, 2f }, 0, 0f)]
    [InlineData(new[] { 1f, 2f }, 1, 1f)]
    [InlineData(new[] { 1f, 2f }, 4, 7f)]
    public void Cumulative_speed_repeats_the_last_entry_past_the_end(float[] speeds, int count, float expected) =>
        Assert.Equal(expected, new AdReshootData { Speeds = [.. speeds] }.GetCumulativeSpeed(count));

    [Fact]
    public void Repair_rows_read_their_keys_and_default_what_is_missing_or_unreadable()
    {
        using var row = JsonDocument.Parse("{\"ID\":4,\"RepairDiscount\":30}");
        Assert.Equal((4, 30), (AdRepairConstData.FromJson(row.RootElement).ID, AdRepairConstData.FromJson(row.RootElement).Discount));
        using var bare = JsonDocument.Parse("{\"ID\":4}");
        Assert.Equal(0, AdRepairConstData.FromJson(bare.RootElement).Discount);

        var used = new AdsRepairData { UsedTimes = [new AdsRepair { Id = 7, TimeUsed = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) }] };
        var json = used.ToJson().ToJsonString();
        // A used repair is stored as id, semicolon and Unix seconds in UTC.
        Assert.Equal("{\"UsedTimes\":[\"7;1767323045\"]}", json);
        using var doc = JsonDocument.Parse("{\"UsedTimes\":[\"7;1767323045\",\"8;soon\",\"x;1\"]}");
        var back = AdsRepairData.FromJson(doc.RootElement);
        // An unreadable time keeps its row and falls back to the Unix epoch, while an unreadable
        // id drops the whole row, so only 7 and 8 come back.
        Assert.Equal([(7, used.UsedTimes[0].TimeUsed), (8, DateTime.UnixEpoch)], back.UsedTimes.Select(u => (u.Id, u.TimeUsed)));
    }
}
