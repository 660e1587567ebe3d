/*
 * Checks how reward rows, and a few other configuration records, are read from JSON and CSV,
 * written back and turned into sort keys. Text goes through a record's serializer and the
 * resulting object is compared with one built by hand. The same bad value has different outcomes
 * on different paths: a direct read of an unknown reward type throws, while the table reader logs
 * the row and goes on. The tests share no fields, so they can run in any order.
 */
using Kiln.Diagnostics;
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Configs;
using Vessa.Rewards;
using Vessa.Wallet;
using Kiln.Resources;

namespace Vessa.Tests.Game.Data;

public sealed class RewardRecordTests
{
    /// <summary>
    /// Numbers may arrive quoted or bare, and a currency may be given by name or by number: "Coins"
    /// with "500" gives 500 coins, while "4" with 7 gives 7 stars.
    /// </summary>
    [Fact]
    public void Numbered_product_columns_pair_up_by_position()
    {
        var serializer = new RewardData.Serializer();
        var row = serializer.Deserialize(JsonNode.Parse("""
            {"Type":"InviteFriends","SubType":"2","Target":1,"SubTarget":-3,
             "ProductCurrency_1":"Coins","ProductCount_1":"500","ProductCurrency_2":"4","ProductCount_2":7}
            """));

        Assert.Equal(new RewardTarget(RewardSourceType.InviteFriends, 2, 1, -3), row.Target);
        Assert.Equal([PlayerCurrency.Coins(500), PlayerCurrency.Stars(7)], row.Product);
    }

    /// <summary>
    /// The product is all or nothing when the columns disagree in number: two currencies with one
    /// count give an empty list, not the 50 coins that could have been paired. The list is empty
    /// but not null, so callers can loop over it without a check.
    /// </summary>
    [Theory]
    [InlineData("""{"Type":"Event","ProductCurrency_1":"Coins","ProductCurrency_2":"Stars","ProductCount_1":50}""")] // lengths differ
    [InlineData("""{"Type":"Event","ProductCurrency_1":"Gems","ProductCount_1":50}""")]                            // unknown currency dropped
    [InlineData("""{"Type":"Event","ProductCurrency_1":"Coins","ProductCount_1":"lots"}""")]                       // count that does not parse
    [InlineData("""{"Type":"Event"}""")]
    public void Rows_whose_columns_do_not_pair_up_give_an_empty_product(string text)
    {
        var row = new RewardData.Serializer().Deserialize(JsonNode.Parse(text));

        Assert.Equal(RewardSourceType.Event, row.Target.Type);
        Assert.NotNull(row.Product);
        Assert.Empty(row.Product);
    }

    [Fact]
    public void A_reward_table_refuses_and_logs_rows_whose_type_is_unknown_or_out_of_range_and_keeps_the_rest()
    {
        // The capture has to exist before the table is parsed, because the warnings counted at the
        // end are raised during parsing.
        using var log = new LogCapture();
        var csv = new CsvCollectionSerializer<RewardData>(RewardData.Serializer.Default);

        var rows = csv.GetDataFromString(
            "Type,SubType,Target,SubTarget,ProductCurrency_1,ProductCount_1\n" +
            "Event,1,2,3,Coins,50\n" +
            "99999999999999999999,1,2,3,Coins,50\n" +
            "-99999999999999999999,1,2,3,Coins,50\n" +
            "Lottery,1,2,3,Coins,50\n" +
            "Tournament,4,5,6,Coins,70\n");

        Assert.Equal([RewardSourceType.Event, RewardSourceType.Tournament], rows.Select(r => r.Target.Type));
        // The three refusals are the two 20-digit types, which lie beyond the range of a 64-bit
        // integer on either side, and the unknown name "Lottery".
        Assert.Equal(3, log.Messages.Count(m => m.Type == LogType.Warning && m.Message.Contains("refused")));
    }

    [Fact]
    public void Reward_rows_with_a_wrong_source_type_raise_and_mistyped_keys_give_zero()
    {
        Assert.Throws<ArgumentException>(() => RewardData.Serializer.Default.Deserialize(JsonNode.Parse("""{"Type":"Lottery"}""")));

        // Without a Type the row is accepted with the default one. An array, an object and
        // 4294967296 (2 to the power 32, too big for an int) each read as 0 instead of raising.
        var row = RewardData.Serializer.Default.Deserialize(JsonNode.Parse("""{"SubType":[1],"Target":{"a":1},"SubTarget":4294967296}"""));
        Assert.Equal(default, row.Target);
        Assert.Same(RewardData.Serializer.Default, RewardData.Serializer.Default);
        var node = new JsonNode();
        RewardData.Serializer.Default.Serialize(row, node);
        // This is a substring search, so it rules out a SubType key as well as Type: default
        // values are left out of the written row.
        Assert.DoesNotContain("Type", node.ToJson());
    }

    [Fact]
    public void Sort_keys_of_rewards_and_conversion_rows()
    {
        // The sort key is an int cut from a long, keeping the low 32 bits: 0x1_0000_0005 becomes
        // 5, the same key as the plain 5 on the next line. The unchecked keyword is needed because
        // the compiler rejects an overflowing constant cast.
        Assert.Equal(unchecked((int)0x1_0000_0005L), RewardComparer.Default.GetValue(new RewardData(new RewardTarget(RewardSourceType.Tournament, 0, 0, 0x1_0000_0005L), new())));
        Assert.Equal(5, RewardComparer.Default.GetValue(new RewardData(new RewardTarget(RewardSourceType.Tournament, 0, 0, 5), new())));
        Assert.Equal(9, ConversionComparer.Default.GetValue(new CurrencyConversionEntry { VillageLevel = 9 }));
        Assert.Same(ConversionComparer.Default, ConversionComparer.Default);
    }

    [Fact]
    public void Rows_read_by_hand_carry_an_identity()
    {
        qmx.core.IHaveID[] rows = [new TestDevice(), new AdjustConstData(), new DeliveryRewardData(), new CurrencyConversionEntry()];
        foreach (var row in rows)
        {
            row.ID = 4;
            Assert.Equal(4, row.ID);
        }
        ISerializer<TestDevice> device = new TestDevice.Serializer();
        // A number where text is expected gives an empty string, and the ID stays 0 because the
        // input has none.
        var read = device.Deserialize(JsonNode.Parse("""{"description":7,"mpid2":"abc"}"""));
        Assert.Equal(("", "abc", 0), (read.Description, read.MPID2, read.ID));
    }

    [Fact]
    public void A_manifest_address_keeps_its_version_as_hex_text()
    {
        // This Crc is above int.MaxValue (2147483647), so it survives only as an unsigned value.
        // The 32 hex digits split into two halves of 16, the first half becoming the first part of
        // the hash.
        var address = JsonUtility.FromJson<ManifestAddress>("""{"Uri":"bg_1","Crc":3335305609,"IsLocal":true,"_hashString":"407c9a9f18781b32a93a5dad4ca0c2d1"}""");

        Assert.Equal(new ContentHash(0x407c9a9f18781b32, 0xa93a5dad4ca0c2d1), address.Hash);
        Assert.Equal(3335305609u, address.Crc);
        Assert.Contains("\"_hashString\":\"407c9a9f18781b32a93a5dad4ca0c2d1\"", JsonUtility.ToJson(address));

        // Malformed and missing hash text both end as the empty hash, so a reader can't tell the
        // two apart.
        Assert.Equal(ContentHash.Empty, JsonUtility.FromJson<ManifestAddress>("""{"_hashString":"not-a-hash"}""").Hash);
        Assert.Equal(ContentHash.Empty, JsonUtility.FromJson<ManifestAddress>("{}").Hash);
    }
}
