/*
 * Pins the JSON form of the victim records: key names, key order on writing, clean-up of ids and
 * the values used for absent keys. Each test passes a record or a literal JSON text through the
 * type's default serializer and compares the outcome.
 */
using Kiln.Json;
using Vessa.Attack.Victims;

namespace Vessa.Tests.Game.Attack.Victims;

public sealed class VictimRecordsTests
{
    [Fact]
    public void Victim_users_write_their_four_keys_and_read_with_defaults()
    {
        var node = JsonNode.NewObject();
        // The spaces around the id are gone in the output, and FbId is not among the keys written.
        VictimUser.Serializer.Default.Serialize(new VictimUser(" 4711 ") { Name = "Ada", Team = "Red", TargetId = 4000001 }, node);
        Assert.Equal("""{"Name":"Ada","Team":"Red","TargetId":4000001,"UserId":"4711"}""", node.ToJson());

        // With no UserId in the text, the trimmed FbId serves as both ids, and the absent name
        // becomes "Player".
        var read = VictimUser.Serializer.Default.Deserialize(JsonNode.Parse("""{"FbId":" 99 ","Team":"Blue","TargetId":4000000}"""));
        Assert.Equal(("99", "99", "Blue", 4000000, false), (read.FbId, read.UserId, read.Team, read.TargetId, read.IsFacebookFriend));
        Assert.Equal("Player", read.Name);
        // The target id decides the flag: 4000001 gives true, while 4000000 above gives false, and
        // no FbId is needed for it.
        Assert.True(VictimUser.Serializer.Default.Deserialize(JsonNode.Parse("""{"TargetId":4000001,"UserId":"U1"}""")).IsFacebookFriend);
    }

    [Fact]
    public void Wanted_records_read_the_server_keys_and_the_popup_cache_round_trips()
    {
        var wanted = WantedData.Serializer.Default.Deserialize(JsonNode.Parse(
            """{"UserId":"u7","FbId":"f","Name":"N","Tickets":2,"MarkerId":" m ","AttacksLeft":3,"Loot":900,"Expires":1700000000}"""));
        // The nested user id is turned to upper case, "u7" to "U7", and the marker id is trimmed.
        Assert.Equal(("U7", 2, "m", 3, 900L), (wanted.User.UserId, wanted.Tickets, wanted.MarkerId, wanted.AttacksLeft, wanted.Loot));
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1700000000).UtcDateTime, wanted.Expires);
        // A new record starts with 1 ticket and 5 attacks, but reading an object without those
        // keys gives 0 for both. The defaults of the constructor therefore do not survive
        // deserialization.
        Assert.Equal((1, 5), (new WantedData().Tickets, new WantedData().AttacksLeft));
        var empty = WantedData.Serializer.Default.Deserialize(JsonNode.Parse("{}"));
        Assert.Equal((0, 0), (empty.Tickets, empty.AttacksLeft));

        var node = JsonNode.NewObject();
        WantedPopupCache.Serializer.Default.Serialize(new WantedPopupCache { TimesShown = 2 }, node);
        Assert.Equal(2, WantedPopupCache.Serializer.Default.Deserialize(node).TimesShown);
        Assert.Equal(0, WantedPopupCache.Serializer.Default.Deserialize(JsonNode.Parse("{}")).TimesShown);
    }
}
