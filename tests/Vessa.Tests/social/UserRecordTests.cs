/*
 * Pins down how friend records are read, written and updated: the exact JSON text, the values used
 * when input is blank or malformed, and what listeners are told. The record tests feed literal
 * JSON to the serializers and compare the result, with a static localizer swapped in for the run
 * of each test and reset in Dispose. The request tests need no server: they build an
 * UpdateFriendRequest, call its completion or error handler by hand with a parsed reply, and read
 * what the Calls listener collected.
 */
using Kiln.Json;
using Kiln.TestSupport;
using qmx.core.extensions;
using Vessa.Data;
using Vessa.Net;
using Vessa.Rewards;
using Vessa.Social;
using Vessa.Wallet;

namespace Vessa.Tests.Social;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which matters here because the
/// constructor replaces a static localizer.
/// </summary>
[Collection(Vessa.Tests.Game.Data.ProfileClockCollection.Name)]
public sealed class UserRecordTests : IDisposable
{
    /// <summary>
    /// Only the key "Player" is translated, and to a word unlike the key, so "Spieler" in a result
    /// proves that the fallback name went through the localizer.
    /// </summary>
    public UserRecordTests() => FormatSources.Localize = static key => key == "Player" ? "Spieler" : key;

    public void Dispose() => FormatSources.ResetToDefaults();

    [Theory]
    [InlineData("Tamsin", "Tamsin", "Tamsin")]
    [InlineData("   ", "Spieler", "Spieler")]
    [InlineData(null, "Spieler", "Spieler")]
    [InlineData("Abcdefghijk", "Abcdefghijk", "Abcdefghijk")]           // 11 characters stay whole
    [InlineData("Abcdefghijklmnopq", "Abcdefghijklmnopq", "Abcdefghijk..")] // 17 are cut to 11 and ".."
    public void Names_fall_back_to_the_localized_player_and_are_shortened_past_eleven(string? name, string full, string shortened)
    {
        var user = new UserData("u1") { Name = name };
        // GetName gives the full name at any length tested; only the short form cuts. The two dots
        // come on top of the eleven kept characters, so a cut name is 13 long.
        Assert.Equal((full, shortened), (user.GetName(), user.GetNameShortened()));
    }

    [Fact]
    public void Users_and_connections_round_trip_in_their_hand_built_form()
    {
        var user = new UserData("ub07") { FbId = "100001", Name = "Tamsin", Relationship = UserRelationshipStatus.RequestSent, InviteType = UserInviteType.BigInvite };
        var node = new JsonNode();
        UserData.Serializer.Default.Serialize(user, node);
        // The text is compared whole, which fixes the key order too. The id is raised to upper
        // case, enums are written as numbers, and InviteType goes out under the key "Invited".
        Assert.Equal("""{"UserId":"UB07","FbId":"100001","Name":"Tamsin","Relationship":2,"Invited":2}""", node.ToJson());

        // Reading is lenient: the id is upper-cased, the social id trimmed, a relationship that is
        // not a number becomes Stranger, and a missing "Invited" becomes NotInvitedByMe.
        var back = UserData.Serializer.Default.Deserialize(JsonNode.Parse("""{"UserId":"ub09","FbId":" 100002 ","Name":"Ilias","Relationship":"x"}"""));
        Assert.Equal(("UB09", "100002", "Ilias", UserRelationshipStatus.Stranger, UserInviteType.NotInvitedByMe), (back.UserId, back.FbId, back.Name, back.Relationship, back.InviteType));

        var connections = new FriendConnections { Connections = [new FriendConnection("ua", consumed: true) { Name = "A" }, new FriendConnection("ub", special: true)] };
        var array = new JsonNode();
        new FriendConnections.Serializer().Serialize(connections, array);
        // Goes through text instead of reusing the node, so the reader gets what would really be
        // sent. The second connection has no name and comes back with an empty one.
        var read = new FriendConnections.Serializer().Deserialize(JsonNode.Parse(array.ToJson()));
        Assert.Equal([("UA", true, false, "A"), ("UB", false, true, "")], read.Connections.Select(c => (c.UserId, c.Consumed, c.Special, c.Name)));
        // An object where an array is expected gives an empty list, not an exception.
        Assert.Empty(new FriendConnections.Serializer().Deserialize(JsonNode.Parse("{}")).Connections);
    }

    [Fact]
    public void Friend_lists_read_only_arrays_and_skip_users_without_an_id()
    {
        // Of the four entries, the one with no id and the one with an empty id are dropped. The
        // other two keep their order, with ids in upper case.
        var list = new FriendList.Serializer().Deserialize(JsonNode.Parse("""[{"UserId":"a"},{"Name":"nobody"},{"UserId":""},{"UserId":"b"}]"""));
        Assert.Equal(["A", "B"], list.Friends.Select(u => u.UserId));
        // A lone user object is not taken as a list of one.
        Assert.Empty(new FriendList.Serializer().Deserialize(JsonNode.Parse("""{"UserId":"a"}""")).Friends);

        var blacklist = new JsonNode();
        new FriendRewardBlacklistData.Serializer().Serialize(new FriendRewardBlacklistData(), blacklist);
        Assert.Equal("[]", blacklist.ToJson());
    }

    [Fact]
    public void The_hand_built_friends_upload_writes_names_and_friends_or_an_empty_array()
    {
        var serializer = new FriendsInfo.Serializer();
        var empty = new JsonNode();
        // With no friends to send, the whole body is an empty array and even the name that was set
        // is left out.
        serializer.Serialize(new FriendsInfo { Name = "Tamsin" }, empty);
        Assert.Equal("[]", empty.ToJson());

        var node = new JsonNode();
        serializer.Serialize(new FriendsInfo { Name = "Tamsin", LastName = "Okafor", Friends = [new FriendInfo { Name = "Wren", FbId = "100003", UserId = "U3", Relation = FriendType.Random }] }, node);
        // The friend's UserId "U3" is not written, a missing last name goes out as an empty
        // string, and the relation is sent as its number.
        Assert.Equal("""{"Name":"Tamsin","LastName":"Okafor","Friends":[{"Name":"Wren","LastName":"","FbId":"100003","Relation":3}]}""", node.ToJson());
        // The upload is write-only, so reading it back throws.
        Assert.Throws<NotImplementedException>(() => serializer.Deserialize(node));
    }

    [Fact]
    public void Invite_reward_rows_read_their_id_and_have_a_chest_only_with_chest_amounts()
    {
        var serializer = new InviteRewardData.Serializer();
        // Five billion is beyond the int limit of 2,147,483,647, so this row fails if coins are
        // ever read as an int.
        var row = serializer.Deserialize(JsonNode.Parse("""{"ID":7,"Coins":5000000000,"Gems":3,"ChestTokens":1}"""));
        Assert.Equal((7, 5_000_000_000L, 3, true), (row.ID, row.Coins, row.Gems, row.HasChest));
        Assert.False(serializer.Deserialize(JsonNode.Parse("""{"Coins":10}""")).HasChest);
        // A row without an ID reads as 0 and does not fail.
        Assert.Equal(0, serializer.Deserialize(JsonNode.Parse("""{"Coins":10}""")).ID);

        // The capture has to be open before Serialize is called, because the only sign of the
        // refused write is one log line; nothing is thrown.
        using var log = new LogCapture();
        serializer.Serialize(row, new JsonNode());
        Assert.Equal(1, log.Count(InviteRewardData.ReadOnlyLine));

        Assert.Equal(250_000, InviteRewardData.Bot.GetCount(CurrencyType.Coins));
        Assert.Equal(40, InviteRewardData.Reward(new RewardData(default, [PlayerCurrency.Coins(40)])).GetCount(CurrencyType.Coins));
        Assert.Equal(0, InviteRewardData.Default.GetCount(CurrencyType.Coins));
    }
}

// The accept address is the process-wide one, which other tests reconfigure.
[Collection(Vessa.Tests.net.StaticNetState.Name)]
public sealed class UpdateFriendRequestTests
{
    /// <summary>
    /// Keeps single-user and list answers apart, so a test can tell which of the two callbacks was
    /// used and how often.
    /// </summary>
    private sealed class Calls : IUserDataUpdated, IUserDatasUpdated
    {
        public List<(UserData User, bool Success)> One { get; } = [];
        public List<(List<UserData> Users, bool Success)> Many { get; } = [];
        public void OnUserDataUpdated(UserData user, bool success) => One.Add((user, success));
        public void OnUserDataUpdated(List<UserData> users, bool success) => Many.Add((users, success));
    }

    private readonly Calls _calls = new();
    /// <summary>
    /// Any address but the accept-all one, for the tests where the bulk reply handling should not
    /// apply.
    /// </summary>
    private static RequestAddress Other => RequestAddress.Put("http://127.0.0.1/main/friends/add");

    private static UserData User(string id, string fbId = "", string? name = null) => new(id) { FbId = fbId, Name = name };

    private static UpdateFriendsRequestResult Reply(string json) => new UpdateFriendsRequestResult.Serializer().Deserialize(JsonNode.Parse(json));

    [Fact]
    public void Bodies_name_the_users_by_their_ids_in_list_order()
    {
        Assert.Equal("""{"OtherId":"UA"}""", Body(UpdateFriendRequest.For(User("ua"), UserRelationshipStatus.Friend)));
        // A single user is sent as one object and a list as an array, even though the entries look
        // the same.
        Assert.Equal("""[{"OtherId":"UA"},{"OtherId":"UB"}]""", Body(UpdateFriendRequest.For([User("ua"), User("ub")], UserRelationshipStatus.Friend)));

        static string Body<T>(UpdateFriendRequest<T> request) => System.Text.Encoding.UTF8.GetString(request.UploadHandler!.Data);
    }

    [Fact]
    public void A_single_reply_keeps_old_values_where_the_new_are_blank()
    {
        var user = User("ua", "100001", "Tamsin");
        var request = UpdateFriendRequest.For(user, UserRelationshipStatus.RequestSent, _calls);
        // The blank FbId must not wipe the stored one, and the name is trimmed before it is taken.
        // The reply carries no relationship, so the new one comes from the request.
        var reply = new UpdateFriendRequestResult.Serializer().Deserialize(JsonNode.Parse("""{"Success":true,"Result":{"UserId":"ua","FbId":"  ","Name":" Tam "}}"""));
        request.OnRequestCompleted(Other, reply);

        var (answered, success) = Assert.Single(_calls.One);
        Assert.True(success);
        // The caller's own object is updated in place and handed back, so other holders of it see
        // the change.
        Assert.Same(user, answered);
        Assert.Equal(("UA", "100001", "Tam", UserRelationshipStatus.RequestSent), (user.UserId, user.FbId, user.Name, user.Relationship));

        // Failure, whether refused by the server or in transport, hands over UserData.Empty and
        // not the user. With the first success that makes three calls.
        request.OnRequestCompleted(Other, new UpdateFriendRequestResult { Success = false });
        request.OnRequestError(Other, request, 500, "down");
        Assert.All(_calls.One.Skip(1), c => Assert.Equal((UserData.Empty, false), c));
        Assert.Equal(3, _calls.One.Count);
    }

    [Theory]
    [InlineData("""{"Success":true,"Result":[{"UserId":"ub","Name":"B"},{"UserId":"ua","Name":"A"}]}""", true, 2)]
    [InlineData("""{"Success":true,"Result":[{"UserId":"ua","Name":"A"}]}""", false, 1)] // shorter than the request
    [InlineData("""{"Success":true,"Result":[{"UserId":"ua"},{"Name":"broken"}]}""", false, 2)]
    [InlineData("""{"Success":false,"Result":[{"UserId":"ua"}]}""", false, 0)]
    [InlineData("""{"Result":[]}""", false, 0)]
    public void Accepting_code_invitations_replaces_the_requested_users_and_checks_the_reply(string json, bool success, int returned)
    {
        var users = new List<UserData> { User("ua"), User("ub") };
        var request = UpdateFriendRequest.For(users, UserRelationshipStatus.Friend, _calls);
        using (new LogCapture()) request.OnRequestCompleted(Api.AcceptAllCodeInviteAddress, Reply(json));

        var (answered, ok) = Assert.Single(_calls.Many);
        // The flag and the list are separate answers. One user returned for two requested gives
        // false but still passes that one on, and an entry without an id gives false with both.
        // When Success is false or absent, the list is empty.
        Assert.Equal((success, returned), (ok, answered.Count));
        // The relationship is the one asked for in the request, as the replies hold none. With an
        // empty list this check passes trivially.
        Assert.All(answered, u => Assert.Equal(UserRelationshipStatus.Friend, u.Relationship));
        // The reply lists UB before UA, yet the requested list keeps its own order, so users are
        // matched by id and not by position. The caller's list itself holds the new names.
        if (success) Assert.Equal([("UA", "A"), ("UB", "B")], users.Select(u => (u.UserId, u.Name)));
    }

    [Fact]
    public void A_failed_acceptance_gives_an_empty_list_and_false()
    {
        var request = UpdateFriendRequest.For([User("ua")], UserRelationshipStatus.Friend, _calls);
        // A transport error gives listeners an empty list, not null, so they can count it without
        // a check.
        request.OnRequestError(Api.AcceptAllCodeInviteAddress, request, 409, "refused");
        Assert.Equal((0, false), (_calls.Many[0].Users.Count, _calls.Many[0].Success));
    }
}
