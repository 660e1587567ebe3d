/*
 * Pins the stored JSON shape of records whose nested Serializer classes move them to and from
 * JsonNode: key names, key order, number formats, and what a reader does with missing or mistyped
 * input. Several tests serialize a record into a node, compare its keys or text, and read it back,
 * while others feed broken or partial text straight to a reader. The readers are not equally
 * forgiving: the local cache falls back to defaults, but conversion rows throw on an unknown
 * currency. The last two tests cover server currency edits and a configuration reply read through
 * JsonUtility.
 */
using Kiln.Json;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Rewards;
using Vessa.Wallet;
using Kiln.Diagnostics;

namespace Vessa.Tests.Game.Data;

[Collection(ProfileClockCollection.Name)]
public sealed class HandBuiltSerializerTests
{
    /// <summary>
    /// Stored keys are not always property names: ForcedNewsTime is kept under NewsTime.
    /// TotalEnergy is set above the int range so that any 32-bit step on the way would lose it.
    /// </summary>
    [Fact]
    public void Local_cache_round_trips_with_dates_as_unix_seconds_and_the_history_as_text()
    {
        var cache = new LocalCache
        {
            Music = true,
            Vibration = true,
            ForcedNewsTime = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc),
            AppsFlyerTelemetryHistory = new AppsFlyerTelemetryHistory { TotalEnergy = 5_000_000_000, D3Ret = 1, FbConnect = true },
            StoreProductHistory = new StoreProductHistory { Products = [new StoreProduct { ProductID = "vessa.coins_small", price = 1m }] },
        };
        var serializer = new LocalCache.Serializer();
        var node = new JsonNode();
        serializer.Serialize(cache, node);

        Assert.Equal(["Music", "Sfx", "Vibration", "NewsTime", "LastShownShields", "LastShownTol", "LastVersionSent", "AppsFlyerTelemetryHistory", "StoreProductHistory"], node.Keys);
        // 1 January 2026 UTC is 1767225600; 59 days of 86400 seconds later gives 1772323200 for 1
        // March.
        Assert.Equal(1772323200, node["NewsTime"]!.AsLong());
        // The product history is a JSON text inside a string value, not a nested object.
        Assert.True(node["StoreProductHistory"]!.IsString);

        // Passing through text rather than handing the node over also exercises the escaping of
        // the nested product history string.
        var back = serializer.Deserialize(JsonNode.Parse(node.ToJson()));
        Assert.True(back.Music);
        Assert.False(back.Sfx);
        // DateTime equality compares ticks only, so this does not check the Kind of the date read
        // back.
        Assert.Equal(cache.ForcedNewsTime, back.ForcedNewsTime);
        Assert.Equal(5_000_000_000, back.AppsFlyerTelemetryHistory.TotalEnergy);
        Assert.True(back.AppsFlyerTelemetryHistory.FbConnect);
        Assert.Equal("vessa.coins_small", back.StoreProductHistory.Products[0].ProductID);
    }

    /// <summary>
    /// The rows are: no keys, wrong value types, a history string that is not JSON, a history
    /// string holding a lone surrogate escape, and an array as root. None may throw, and the
    /// surrogate row must drop the whole product list rather than keep a damaged entry.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"Music":"yes","NewsTime":[1],"StoreProductHistory":42,"AppsFlyerTelemetryHistory":[1]}""")]
    [InlineData("""{"StoreProductHistory":"{not json"}""")]
    [InlineData("""{"StoreProductHistory":"{\"Products\":[{\"ProductID\":\"\\ud800\"}]}"}""")]
    [InlineData("[]")]
    public void Local_cache_reader_takes_defaults_for_missing_and_mistyped_keys(string text)
    {
        var cache = new LocalCache.Serializer().Deserialize(JsonNode.Parse(text));
        Assert.False(cache.Music);
        Assert.Equal(DateTime.MinValue, cache.ForcedNewsTime);
        Assert.NotNull(cache.StoreProductHistory);
        Assert.Empty(cache.StoreProductHistory.Products);
        // The telemetry history may be null for some of these inputs, so its counter is checked
        // only when the object exists; the product history above must exist in every case.
        if (cache.AppsFlyerTelemetryHistory is { } history) Assert.Equal(0, history.Attacks);
    }

    /// <summary>
    /// A null cache does not throw to the caller: the failure goes to the log as an exception entry
    /// and no key is written.
    /// </summary>
    [Fact]
    public void Missing_local_cache_is_reported_and_the_node_is_left_alone()
    {
        using var log = new LogCapture();
        var node = JsonNode.NewObject();
        new LocalCache.Serializer().Serialize(null!, node);
        Assert.Equal(0, node.Count);
        Assert.Contains(log.Messages, m => m.Type == LogType.Exception && m.Message.Contains("LocalCache was null"));
    }

    /// <summary>
    /// Unlike the local cache, a null history still writes its full set of 25 keys.
    /// LiveEventsEntered sits at index 22 and the two flags follow it, which differs from the order
    /// JsonUtility gives the same type.
    /// </summary>
    [Fact]
    public void Telemetry_history_writes_its_keys_in_the_stored_order_and_reads_each_key_alone()
    {
        var node = new JsonNode();
        new AppsFlyerTelemetryHistory.Serializer().Serialize(null!, node);
        var keys = node.Keys;
        Assert.Equal(25, keys.Count);
        Assert.Equal("LiveEventsEntered", keys[22]);
        Assert.Equal(["TreeOfLifePlayed", "FirstPuzzleCollected"], keys.Skip(23));

        var read = new AppsFlyerTelemetryHistory.Serializer().Deserialize(JsonNode.Parse("""{"Invites":"3","TotalEnergy":9000000000,"FirstPurchase":1,"D7Ret":2}"""));
        Assert.Equal(3, read.Invites); // numeric text is accepted
        Assert.Equal(9_000_000_000, read.TotalEnergy);
        // The number 1 does not count as true for a boolean key, although numeric text does count
        // for a number.
        Assert.False(read.FirstPurchase);
        Assert.Equal(2, read.D7Ret);
    }

    [Fact]
    public void Small_records_use_their_own_keys()
    {
        var nameChange = new NameChangeData.Serializer();
        var node = new JsonNode();
        nameChange.Serialize(new NameChangeData { Current = 2, LastShown = 1.234567, Changed = true }, node);
        // The stored key is spelled "Curent", and LastShown is rounded to four decimals: 1.234567
        // becomes 1.2346.
        Assert.Equal("""{"Curent":2,"LastShown":1.2346,"Changed":true}""", node.ToJson());
        // The correctly spelled key is not recognised, so the value 5 is ignored and Current stays
        // 0.
        Assert.Equal(0, nameChange.Deserialize(JsonNode.Parse("""{"Current":5}""")).Current);
        var lastShown = new JsonNode();
        // Four decimals, not a few significant digits: a ten-digit seconds value must keep its
        // .1234 through a save and load.
        nameChange.Serialize(new NameChangeData { LastShown = 1767323045.1234 }, lastShown);
        Assert.Equal(1767323045.1234, nameChange.Deserialize(JsonNode.Parse(lastShown.ToJson())).LastShown);

        var device = new global::DeviceInfo.Serializer();
        var deviceNode = new JsonNode();
        device.Serialize(new global::DeviceInfo(), deviceNode);
        Assert.Equal(["DeviceModel", "OperatingSystem", "UtcOffsetMillis"], deviceNode.Keys);

        var prep = new PreparationRequestData.Serializer().Deserialize(JsonNode.Parse("""{"ServerTime":1767323045,"ServerAddress":"http://127.0.0.1"}"""));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), prep.ServerTime);
        // A null node yields a default record instead of an exception.
        Assert.Equal(DateTime.MinValue, new PreparationRequestData.Serializer().Deserialize(null).ServerTime);

        var testDevice = new TestDevice.Serializer().Deserialize(JsonNode.Parse("""{"description":"QA phone","mpid2":7}"""));
        Assert.Equal("QA phone", testDevice.Description);
        // The number under mpid2 is not turned into text; the member ends up empty.
        Assert.Equal("", testDevice.MPID2);
    }

    /// <summary>
    /// The user's fields are flattened into the news object ahead of its own. ID is not written, so
    /// 4 comes back as 0, and the user id "ab12" appears as "AB12" in the text.
    /// </summary>
    [Fact]
    public void Village_news_writes_the_user_keys_first_and_reads_back_without_its_id()
    {
        var news = new VillageNewsData { ID = 4, Type = VillageNewsData.EventType.Revenged, Loot = 700, Time = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), User = new UserData("ab12") { FbId = "fb", Name = "Kit" } };
        var node = new JsonNode();
        VillageNewsData.Serializer.Default.Serialize(news, node);
        Assert.Equal("""{"UserId":"AB12","FbId":"fb","Name":"Kit","Type":5,"Time":1767225600,"Loot":700}""", node.ToJson());

        var back = VillageNewsData.Serializer.Default.Deserialize(node);
        Assert.Equal(0, back.ID);
        Assert.Equal(("AB12", "fb", "Kit"), (back.User.UserId, back.User.FbId, back.User.Name));
        Assert.Equal(news.Time, back.Time);
        Assert.Equal(DateTime.MinValue, VillageNewsData.Serializer.Default.Deserialize(JsonNode.Parse("{}")).Time);
    }

    /// <summary>
    /// Destination fills VillageLevel, and the absent TargetCurrencyFrom reads as 0. An unknown
    /// name such as "Gems" throws instead of falling back, and the serializer supports reading
    /// only.
    /// </summary>
    [Fact]
    public void Conversion_rows_read_currency_names_and_refuse_unknown_ones()
    {
        var serializer = new CurrencyConversionEntry.Serializer();
        var row = serializer.Deserialize(JsonNode.Parse("""{"BaseCurrency":"Coins","BaseCurrencyFrom":10,"BaseCurrencyTo":20,"TargetCurrency":"Stars","TargetCurrencyTo":3,"Destination":4}"""));
        Assert.Equal((CurrencyType.Coins, 10L, 20L, CurrencyType.Stars, 0L, 3L, 4), (row.Base, row.BaseFrom, row.BaseTo, row.Target, row.TargetFrom, row.TargetTo, row.VillageLevel));
        Assert.Throws<ArgumentException>(() => serializer.Deserialize(JsonNode.Parse("""{"BaseCurrency":"Gems"}""")));
        Assert.Throws<NotImplementedException>(() => serializer.Serialize(row, new JsonNode()));
    }

    [Fact]
    public void Delivery_rewards_read_by_key_and_are_found_by_spin_index()
    {
        var rows = new[] { """{"ID":1,"SpinIndex":3,"Type":2,"Amount":9}""", """{"ID":2,"SpinIndex":5}""", """{"ID":3,"SpinIndex":3}""" }
            .Select(t => new DeliveryRewardData.Serializer().Deserialize(JsonNode.Parse(t))).ToList();
        // Rows 1 and 3 share spin index 3; the first in list order wins.
        Assert.Equal(1, rows.CurrentReward(3)!.ID);
        Assert.Null(rows.CurrentReward(4));
        // CurrentReward is an extension method, so calling it on a null list reaches its body,
        // which answers null.
        Assert.Null(((List<DeliveryRewardData>?)null).CurrentReward(3));
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1. As coins (type 1) it stays a full long; as energy (type 2) it is
    /// narrowed to int, which keeps the low 32 bits and leaves 1. Negative coin edits pass through,
    /// and types 0 and 3 give nothing to either side.
    /// </summary>
    [Theory]
    [InlineData(1, 4294967297L, 4294967297L, 0)]
    [InlineData(2, 4294967297L, 0L, 1)]
    [InlineData(1, -30L, -30L, 0)]
    [InlineData(0, 5L, 0L, 0)]
    [InlineData(3, 5L, 0L, 0)]
    public void Server_currency_edits_give_their_amount_only_for_their_type(int type, long amount, long coins, int energy)
    {
        var edit = new ServerCurrencyEdit { Type = (ServerCurrencyEdit.CurrencyType)type, Amount = amount };
        Assert.Equal(coins, edit.CoinAmount());
        Assert.Equal(energy, edit.EnergyAmount());
        Assert.Equal(0, ((ServerCurrencyEdit?)null).CoinAmount());
    }

    /// <summary>
    /// The numeric status 2 must map to Changed, and the configuration nested inside the result
    /// must be filled by the same read.
    /// </summary>
    [Fact]
    public void Configuration_reply_status_reads_as_its_member()
    {
        var reply = JsonUtility.FromJson<Vessa.Configs.Transport.ConfigServerResult>("""{"Success":true,"Result":{"Identifier":"c-9","Status":2,"ServerConfig":{"General":{"NextAttackTimerInMinutes":30}}}}""");
        Assert.Equal(Vessa.Configs.Transport.ClientConfigStatus.Changed, reply.Result.Status);
        Assert.Equal(30, reply.Result.ServerConfig.General.NextAttackTimerInMinutes);
    }
}
