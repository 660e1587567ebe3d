/*
 * Checks how offer records are read from and written to JSON, and what they derive from it, such
 * as type, time left, cost and short product id. The server clock is pinned to Now for the length
 * of a test, so expiry times are written as NowUnix plus or minus some seconds and the time left
 * comes out exact. Most tests feed a JSON text or a filled record through the type's default
 * serializer and compare the result. The last one follows the longer path, in which offers arrive
 * inside a whole profile reply.
 */
using System.Text;
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Net;
using Vessa.Net.Transport;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net;
using Vessa.Wallet;

namespace Vessa.Tests.commerce.offers;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, so tests that share the pinned
/// clock cannot change it under each other.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class OfferRecordsTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
    private static readonly long NowUnix = new DateTimeOffset(Now).ToUnixTimeSeconds();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the clock is pinned before the test body
    /// and released by Dispose after it.
    /// </summary>
    private readonly PinnedServerClock _clock = new(Now);

    public void Dispose() => _clock.Dispose();

    private static SpecialOfferData Read(string json) => SpecialOfferData.Serializer.Default.Deserialize(JsonNode.Parse(json));

    /// <summary>
    /// One tier makes a Simple offer and three a Tiered one, while none or two give None. The
    /// newcomer flag is stronger than the count: the last row has one tier and is still Newbie.
    /// </summary>
    [Theory]
    [InlineData(1, false, OfferType.Simple, "coins_big")]
    [InlineData(3, false, OfferType.Tiered, "")]
    [InlineData(2, false, OfferType.None, "")]
    [InlineData(0, false, OfferType.None, "")]
    [InlineData(1, true, OfferType.Newbie, "")]
    public void The_offer_type_follows_the_tier_count_unless_it_is_the_newcomers_one(int tiers, bool newbie, OfferType type, string productId)
    {
        var offer = new SpecialOfferData { Newbie = newbie };
        for (var i = 0; i < tiers; i++) offer.Tiers.Add(new OfferTierData { ProductId = i == 0 ? "coins_big" : "other" + i });
        Assert.Equal(type, offer.Type);
        Assert.Equal(productId, offer.ProductId);
    }

    [Fact]
    public void An_offer_reads_its_tiers_with_one_shared_cost_and_short_product_ids()
    {
        // Cost stands beside the tiers, not inside them. The second item has no Type, the bonus
        // item has no Amount and the second tier has only an id, so this one text also covers the
        // defaults for missing keys.
        var offer = Read($$"""
            {"Theme":"SpecialOfferBG4","DisplayType":2,"Title":"Big","Subtitle1":"a","Subtitle2":"b","Subtitle3":"c",
             "ValidUntil":{{NowUnix + 3723}},"Identifier":17,"Cost":{"Type":1,"Amount":499},
             "Tiers":[{"ProductId":"com.vessa.offer.coins_big","Items":[{"Type":2,"Amount":40},{"Amount":900}],"BonusItems":[{"Type":1}],
                       "Theme":"t","MaxPurchases":3,"MultiplierDisplayType":3,"VisualCoef":2.5,"OldPriceCoef":1.5},
                      {"ProductId":"plain"}]}
            """);

        Assert.Equal(("SpecialOfferBG4", DisplayType.ShopSpecial, "Big", 17), (offer.Theme, offer.Display, offer.Title, offer.Identifier));
        Assert.True(offer.ShowDuration);
        Assert.True(offer.IsActive);
        // 3723 seconds are 1 hour, 2 minutes and 3 seconds, which gives 01:02:03 on the next line.
        Assert.Equal(TimeSpan.FromSeconds(3723), offer.TimeLeft);
        Assert.Equal("01:02:03", offer.VisualTimeLeft);
        var first = offer.Tiers[0];
        // The dotted prefix is cut from com.vessa.offer.coins_big, while the second tier's id,
        // which has no prefix, stays whole.
        Assert.Equal("coins_big", first.ProductId);
        // Without a Type an item counts as coins, so Amount 900 alone becomes 900 coins. Without
        // an Amount it is zero, as the bonus item shows.
        Assert.Equal([PlayerCurrency.Bullets(40), PlayerCurrency.Coins(900)], first.Items);
        Assert.Equal([PlayerCurrency.Coins(0)], first.Bonus);
        Assert.Equal((3, MultiplierDisplayType.More, 2.5, 1.5), (first.MaxCount, first.MultiplierType, first.VisualMultiplier, first.OldPriceMultiplier));
        Assert.True(first.IsOldPriceActive);
        var second = offer.Tiers[1];
        Assert.Equal("plain", second.ProductId);
        // This tier has no cost of its own in the JSON; it receives the 499 given for the whole
        // offer.
        Assert.Equal(PlayerCurrency.Coins(499), second.Cost);
        Assert.Equal((0, MultiplierDisplayType.Value, 0.0), (second.MaxCount, second.MultiplierType, second.OldPriceMultiplier));
        // A missing OldPriceCoef reads as 0, which turns the old price off; the first tier's 1.5
        // turns it on.
        Assert.False(second.IsOldPriceActive);
    }

    [Fact]
    public void A_bare_offer_reads_its_defaults_and_a_past_one_has_no_time_left()
    {
        var offer = Read($$"""{"ValidUntil":{{NowUnix - 60}},"Tiers":[{}]}""");
        Assert.Equal(DisplayType.PopAndShop, offer.Display);
        Assert.Equal(0, offer.Identifier);
        Assert.Equal(PlayerCurrency.Empty(), offer.Tiers[0].Cost);
        Assert.False(offer.IsActive);
        // The offer ended 60 seconds ago, yet the time left stops at zero and does not go
        // negative, so the text never shows a negative duration.
        Assert.Equal(TimeSpan.Zero, offer.TimeLeft);
        Assert.Equal("00:00:00", offer.VisualTimeLeft);

        offer.ShowDuration = false;
        Assert.Equal(string.Empty, offer.VisualTimeLeft);
    }

    [Fact]
    public void An_offer_writes_its_keys_and_reads_back_what_it_wrote()
    {
        var offer = new SpecialOfferData
        {
            Theme = "T", Display = DisplayType.ShopRegular, Title = "Ti", Subtitle1 = "1", Subtitle2 = "2", Subtitle3 = "3", Identifier = 9,
            ValidUntil = Now.AddHours(2), Newbie = true,
            Tiers = [new OfferTierData { ProductId = "p", Theme = "th", MaxCount = 2, MultiplierType = MultiplierDisplayType.Off, VisualMultiplier = 3, OldPriceMultiplier = 2,
                Items = [PlayerCurrency.Coins(5)], Bonus = [PlayerCurrency.Bullets(1)] }],
        };
        var node = SpecialOfferData.Serializer.Default.Serialize(offer);

        // Keys are compared in order. Neither the newcomer flag nor a cost appears among them, so
        // a reader of this form learns nothing about either.
        Assert.Equal(["Theme", "DisplayType", "Title", "Subtitle1", "Subtitle2", "Subtitle3", "ValidUntil", "Identifier", "Tiers"], node.Keys);
        Assert.Equal(["Items", "BonusItems", "ProductId", "Theme", "MaxPurchases", "MultiplierDisplayType", "VisualCoef", "OldPriceCoef"], node["Tiers"]![0].Keys);
        Assert.Equal("""[{"Type":1,"Amount":5}]""", node["Tiers"]![0]["Items"]!.ToJson());

        var back = SpecialOfferData.Serializer.Default.Deserialize(node);
        // The expiry is exchanged as whole Unix seconds. It survives here because Now has no
        // fraction of a second; a time with milliseconds would not compare equal.
        Assert.Equal(offer.ValidUntil, back.ValidUntil);
        Assert.Equal((offer.Title, offer.Display, offer.Identifier), (back.Title, back.Display, back.Identifier));
        Assert.Equal(offer.Tiers[0].Bonus, back.Tiers[0].Bonus);
        Assert.False(back.Newbie); // not part of the exchanged form
    }

    [Fact]
    public void The_single_offer_reads_its_items_and_writes_nothing()
    {
        var tol = TolSpecialOfferData.Serializer.Default.Deserialize(JsonNode.Parse(
            $$"""{"ProductId":"tol_1","Title":"T","Subtitle":"S","ValidUntil":{{NowUnix + 10}},"OrderedItems":[{"Type":3,"Amount":7}]}"""));
        Assert.Equal(("tol_1", "T", "S"), (tol.ProductId, tol.Title, tol.Subtitle));
        Assert.Equal([new PlayerCurrency(CurrencyType.Experience, 7)], tol.OrderedItems);
        Assert.True(tol.IsActive);
        Assert.Equal(TimeSpan.FromSeconds(10), tol.TimeLeft);

        // This record only travels inwards: serializing it gives a node without keys, although it
        // was filled by the read above.
        Assert.Equal(0, TolSpecialOfferData.Serializer.Default.Serialize(tol).Count);
    }

    [Fact]
    public void The_last_purchase_reads_empty_as_cleared_and_round_trips_its_keys()
    {
        var empty = LastSpecialOfferPurchaseData.Serializer.Default.Deserialize(JsonNode.Parse("{}"));
        // Missing data reads as index -1, not 0, because 0 would point at the first tier.
        Assert.Equal((-1, OfferType.None), (empty.TieredIndex, empty.OfferType));
        Assert.Empty(empty.OrderedItems);

        var bought = new LastSpecialOfferPurchaseData
        {
            ProductId = "p", ProductDbId = "db", TieredIndex = 2, AdditionalInfo = "x", OfferType = OfferType.Tiered, OrderedItems = [PlayerCurrency.Coins(3)],
        };
        var node = LastSpecialOfferPurchaseData.Serializer.Default.Serialize(bought);
        Assert.Equal(["ProductId", "ProductDbId", "TieredIndex", "AdditionalInfo", "OfferType", "OrderedItems"], node.Keys);
        var back = LastSpecialOfferPurchaseData.Serializer.Default.Deserialize(node);
        Assert.Equal((2, OfferType.Tiered, "db"), (back.TieredIndex, back.OfferType, back.ProductDbId));

        // Clearing a filled record must lead to the same index, type and empty item list that
        // reading an empty object gave above.
        back.ClearData();
        Assert.Equal((string.Empty, string.Empty, string.Empty, -1, OfferType.None), (back.ProductId, back.ProductDbId, back.AdditionalInfo, back.TieredIndex, back.OfferType));
        Assert.Empty(back.OrderedItems);
    }

    [Fact]
    public void The_offer_cache_keeps_its_keys_and_defaults()
    {
        var cache = new OfferCache { OfferCacheDatas = [new OfferCacheData { ProductId = "p", ValidUntil = Now, AmountBought = 2, OfferType = OfferType.Simple, TierIndex = 1, Newbie = true }] };
        var node = OfferCache.Serializer.Default.Serialize(cache);
        // The JSON keys differ from the property names: AmountBought is written as Amount,
        // OfferType as Type with its number, and the expiry as Unix seconds. Stored caches depend
        // on these names.
        Assert.Equal($$"""{"Offers":[{"ProductId":"p","ValidUntil":{{NowUnix}},"Amount":2,"Type":1,"TierIndex":1,"Newbie":true}]}""", node.ToJson());

        var read = OfferCache.Serializer.Default.Deserialize(JsonNode.Parse("""{"Offers":[{"ProductId":"q"}]}""")).OfferCacheDatas.Single();
        // A missing TierIndex reads as 0 here, unlike the last purchase record, where a missing
        // index is -1.
        Assert.Equal(("q", 0, OfferType.None, 0, false), (read.ProductId, read.AmountBought, read.OfferType, read.TierIndex, read.Newbie));
    }

    [Fact]
    public void Shop_rows_sort_by_the_low_half_of_their_sub_target()
    {
        static ShopCommerceData Row(long sub) => new() { Target = new CommerceTarget(ProductType.CoinPack, 0, sub) };
        Assert.Same(ChestComparer.Default, ChestComparer.Default);
        // Only the low 32 bits count, so the 7 in the high half is ignored and 5 remains.
        Assert.Equal(5, ChestComparer.Default.GetValue(Row((7L << 32) | 5)));
        // The low half is taken as a signed number: 32 set bits give -1, not 4294967295.
        Assert.Equal(-1, ChestComparer.Default.GetValue(Row(0xFFFF_FFFFL)));
        var rows = new List<ShopCommerceData> { Row(3), Row(1L << 32), Row(2) };
        rows.Sort(ChestComparer.Default);
        // 1L << 32 has a low half of 0 and so comes before 2 and 3, although as a whole number it
        // is the largest of the three.
        Assert.Equal([1L << 32, 2, 3], rows.Select(r => r.Target.SubTarget));
    }

    [Fact]
    public void The_profile_reply_reads_its_offers_in_their_own_form()
    {
        // Three dollar signs make three braces open an interpolation hole, so the pairs of closing
        // braces in the JSON stay plain text.
        var body = $$$"""
            {"Success":true,"Result":{"UserId":"U-1","ServerData":{"VillageNews":[],
              "SpecialOffers":[{"Title":"Weekend","ValidUntil":{{{NowUnix + 60}}},"Cost":{"Type":1,"Amount":99},"Tiers":[{"ProductId":"vessa.offer.weekend"}]}]} }
            }
            """;
        // No request is sent. The download handler is completed by hand with the body, so
        // MapResponse sees what a finished call would leave behind.
        var web = new ServerWebRequest("http://127.0.0.1/profile", "GET") { DownloadHandler = new DownloadHandler() };
        web.DownloadHandler.Complete(Encoding.UTF8.GetBytes(body));

        Assert.True(new NativeJsonRequest<ProfileDataJson>(null).MapResponse(web, out var reply));

        var offer = Assert.Single(reply.ServerData.SpecialOffers);
        Assert.Equal(("Weekend", OfferType.Simple, "weekend", true), (offer.Title, offer.Type, offer.ProductId, offer.IsActive));
        // The offer's cost reaches its tier on this path too, which shows that the nested offers
        // go through the same reading rules as a single one.
        Assert.Equal(PlayerCurrency.Coins(99), offer.Tiers[0].Cost);
    }
}
