/*
 * Plays a social network from a fixed set of accounts and derives the game's friend lists from it.
 * Log-in gives a token for a fixture account; the network endpoints resolve that token with
 * TrySocialAccount, the game endpoints with AccountAuth alone. Groups is the centre: it combines
 * the fixture's friendships, the uploaded ones and the random opponents in the store into three
 * lists without repeats, which feed the friends reply, the chat states and the ListedUserIds and
 * IsListed checks. Two kinds of id are in use, social ids for friendships and user ids for
 * players, and TryPlayer and PlayerByUserId lead from them to a Player.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The social network played by the back-end (its accounts, log-in, the player's own record and
/// friends) and the game's friends endpoints built on it: the friends list with friends of friends
/// and the random opponents a player was shown, their upload, and the chat back-end's friend states.
/// </summary>
public static class SocialEndpoints
{
    public const string SocialPrefix = "/dev/social";

    /// <summary>
    /// Built afresh for each request from the fixture or the stored profile, so it holds no state
    /// of its own.
    /// </summary>
    private sealed record Player(string UserId, string FbId, string Name, int Stars, long Exp);

    /// <summary>
    /// SocialId stays null when the member is missing, and the handler answers that like an unknown
    /// account.
    /// </summary>
    private sealed class LogInBody
    {
        public string? SocialId { get; set; }
    }

    public static IEndpointRouteBuilder MapSocialEndpoints(this IEndpointRouteBuilder app, SocialFixture fixture)
    {
        app.MapGet(SocialPrefix + "/accounts", (HttpContext context) =>
        {
            var list = new JsonArray();
            // Computer players are left out because the log-in below refuses them.
            foreach (var account in fixture.Accounts)
                if (account.Computer == null)
                    list.Add(new JsonObject { ["SocialId"] = account.SocialId, ["FirstName"] = account.FirstName, ["LastName"] = account.LastName, ["Email"] = account.Email });
            return Replies.Envelope(context, new JsonObject { ["Accounts"] = list });
        });

        app.MapPut(SocialPrefix + "/login", async (HttpContext context, DevStore store) =>
        {
            var (body, problem) = await RequestBody.ReadAsync<LogInBody>(context.Request);
            if (body == null) return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, problem);
            // Computer players are played by the back-end; nobody logs in as one.
            if (string.IsNullOrEmpty(body.SocialId) || !fixture.TryGet(body.SocialId, out var account) || account.Computer != null)
                return Replies.Failure(context, StatusCodes.Status404NotFound, 11, "No such account");
            // A null token means the store has no room for another account, which is a 503 and not
            // a fault of the request.
            var token = store.LogIn(account.SocialId);
            if (token == null) return Replies.Failure(context, StatusCodes.Status503ServiceUnavailable, 4, "No room for another account");
            return Replies.Envelope(context, new JsonObject { ["Token"] = token, ["SocialId"] = account.SocialId });
        });

        // The network's Graph: the token's own record and its friends who play, with the fields asked for ("id" always).
        app.MapGet(SocialPrefix + "/me", (HttpContext context, DevStore store) =>
        {
            if (!TrySocialAccount(context, store, fixture, out var account, out var refusal)) return refusal;
            return Replies.Envelope(context, Fields(context, account, "first_name", "last_name", "email"));
        });

        app.MapGet(SocialPrefix + "/me/friends", (HttpContext context, DevStore store) =>
        {
            if (!TrySocialAccount(context, store, fixture, out var account, out var refusal)) return refusal;
            var data = new JsonArray();
            // A friend appears only when TryPlayer finds a player, so one who has never played is
            // left out. The field names passed here do not include the email, so asking for it on
            // this path has no effect.
            foreach (var id in fixture.FriendsOf(account.SocialId))
                if (fixture.TryGet(id, out var friend) && TryPlayer(store, fixture, id, out _))
                    data.Add(Fields(context, friend, "first_name", "last_name"));
            return Replies.Envelope(context, new JsonObject { ["data"] = data });
        });

        // The app request's list: the token's social friends who are not yet its game friends.
        app.MapGet(SocialPrefix + "/me/invitable", (HttpContext context, DevStore store) =>
        {
            if (!TrySocialAccount(context, store, fixture, out var account, out var refusal)) return refusal;
            // Social ids, to match those of the fixture. Unlike the friends list above, this one
            // does not ask whether the friend has played, since an invitation is also for those
            // who have not.
            var gameFriends = GameFriendsOf(store, fixture, account.SocialId);
            var data = new JsonArray();
            foreach (var id in fixture.FriendsOf(account.SocialId))
                if (!gameFriends.Contains(id) && fixture.TryGet(id, out var friend) && friend.Computer == null)
                    data.Add(new JsonObject { ["SocialId"] = friend.SocialId, ["FirstName"] = friend.FirstName, ["LastName"] = friend.LastName, ["Email"] = friend.Email });
            return Replies.Envelope(context, new JsonObject { ["Accounts"] = data });
        });

        app.MapGet(GameEndpoints.Prefix + "/getFriendsV2", (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            // An account without a social session still gets a reply, with random opponents only.
            var (friends, ofFriends, random) = Groups(store, fixture, account);
            return Replies.Envelope(context, new JsonObject
            {
                // A friend this player's invitation brought in carries the bonus in one reply.
                ["Friends"] = Entries(friends, id => account.UserId != null && store.TakeReferralBonus(account.UserId, id) ? 1 : 0), ["FriendsOfFriends"] = Entries(ofFriends), ["RandomFriends"] = Entries(random), ["Messages"] = new JsonArray(),
            });
        });

        app.MapPut(GameEndpoints.Prefix + "/putFriends", async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Could not parse request body or a required field is missing");
            // Friends (1) by social id, kept only where the social network has the two as friends, so that
            // nobody makes himself another player's friend; random opponents shown (3) by user id.
            var socialId = store.SocialIdOf(account.AccountId);
            // A missing or wrongly typed list counts as empty, and rows that are not objects are
            // dropped. Rows are applied one by one: an unusable row is skipped, while a full store
            // ends the request with 409 and nothing here undoes the rows before it.
            foreach (var row in (body["Friends"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var relation = Number(row["Relation"]);
                if (relation == 1)
                {
                    var fbId = Text(row["FbId"]);
                    // The null test comes first, because an account without a social session has
                    // no friends to look up. A missing FbId becomes an empty text, which has to
                    // pass the same friendship test.
                    if (socialId == null || fbId == socialId || !fixture.FriendsOf(socialId).Contains(fbId)) continue;
                    if (!store.AddFriendship(socialId, fbId))
                        return Replies.Failure(context, StatusCodes.Status409Conflict, 12, "Too many friendships");
                    continue;
                }
                // Any other relation is ignored without an error, including the 0 that Number
                // gives for a missing or non-numeric value.
                if (relation != 3) continue;
                // User ids are stored in upper case without outer spaces, so " ab12 " and "AB12"
                // name the same opponent.
                var userId = Text(row["UserId"]).Trim().ToUpperInvariant();
                // Skips an empty id, one over 64 characters and the caller's own.
                if (userId.Length == 0 || userId.Length > 64 || userId == account.UserId) continue;
                if (!store.AddRandomFriend(account.AccountId, userId, Text(row["Name"]), Text(row["FbId"])))
                    return Replies.Failure(context, StatusCodes.Status409Conflict, 12, "Too many random friends");
            }
            return Replies.Envelope(context, new JsonArray());
        });

        // Covers all three groups of Groups. An account without a user id gets an empty list, as a
        // chat id needs both players.
        app.MapPut("/api/friends/all", (HttpContext context, DevStore store, HubPresence presence) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var list = new JsonArray();
            if (account.UserId != null)
                foreach (var userId in ListedUserIds(store, fixture, account)) list.Add(FriendState(presence, account.UserId, userId));
            return Replies.Envelope(context, new JsonObject { ["Friends"] = list });
        });

        app.MapPut("/api/friends/batch", async (HttpContext context, DevStore store, HubPresence presence) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body?["UserIds"] is not JsonArray ids || ids.Count > MaxBatchUserIds)
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, $"UserIds must be a list of at most {MaxBatchUserIds} user ids");
            var list = new JsonArray();
            if (account.UserId != null)
            {
                // Only players the caller knows: a batch must not tell who else is online.
                var listed = ListedUserIds(store, fixture, account);
                // Entries that are not texts become empty strings and are collapsed by Distinct,
                // so they cost one failed lookup at most.
                foreach (var id in ids.Select(Text).Distinct(StringComparer.Ordinal))
                {
                    // The comparison ignores case, but the reply uses the spelling from the list:
                    // ChatId hashes the exact text, and another spelling would give another chat.
                    var match = listed.FirstOrDefault(u => string.Equals(u, id, StringComparison.OrdinalIgnoreCase));
                    if (match != null) list.Add(FriendState(presence, account.UserId, match));
                }
            }
            return Replies.Envelope(context, new JsonObject { ["Friends"] = list });
        });
        return app;
    }

    /// <summary>
    /// Limits the ids in one batch request. A longer list is refused as a whole, not cut.
    /// </summary>
    public const int MaxBatchUserIds = 500;

    /// <summary>
    /// The caller's own id goes in only to form the chat id; UserId and Online are those of the
    /// other player.
    /// </summary>
    private static JsonObject FriendState(HubPresence presence, string self, string userId) =>
        new() { ["Online"] = presence.IsOnline(userId), ["UserId"] = userId, ["ChatId"] = ChatId(self, userId) };

    /// <summary>One chat per pair of players, the same whichever of the two asks.</summary>
    public static string ChatId(string a, string b)
    {
        // Ordinal order puts the smaller id first, so ("B2", "A1") and ("A1", "B2") both give
        // "A1|B2". A culture-aware comparison could order ids differently on another machine.
        var pair = string.CompareOrdinal(a, b) <= 0 ? a + "|" + b : b + "|" + a;
        // The first 12 bytes of the hash become 24 hex digits, so an id is 25 characters long with
        // its "C". Changing the format or the separator would detach players from their existing
        // chats.
        return "C" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(pair)), 0, 12);
    }

    /// <summary>The user ids of the account's friends, friends of friends and random opponents, in that order.</summary>
    internal static List<string> ListedUserIds(DevStore store, SocialFixture fixture, DevAccount account)
    {
        var (friends, ofFriends, random) = Groups(store, fixture, account);
        // Groups lists a user id once at most, so the result needs no Distinct.
        return [.. friends.Concat(ofFriends).Concat(random).Select(e => e.Item1.UserId)];
    }

    /// <summary>Whether the user is among the account's friends, friends of friends or random opponents.</summary>
    internal static bool IsListed(DevStore store, SocialFixture fixture, DevAccount account, string userId)
    {
        var (friends, ofFriends, random) = Groups(store, fixture, account);
        // Case is ignored here, so callers can pass an id as a client wrote it.
        return friends.Concat(ofFriends).Concat(random).Any(e => string.Equals(e.Item1.UserId, userId, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Returns friends, friends of friends and random opponents. The text list beside each player
    /// holds the user ids of the friends who lead to him and is filled only in the second group.
    /// The groups are built in order of closeness and share one set of seen user ids, so a player
    /// who fits several groups appears only in the closest.
    /// </summary>
    private static (List<(Player, List<string>)>, List<(Player, List<string>)>, List<(Player, List<string>)>) Groups(DevStore store, SocialFixture fixture, DevAccount account)
    {
        var friends = new List<(Player, List<string>)>();
        var ofFriends = new List<(Player, List<string>)>();
        var random = new List<(Player, List<string>)>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // The caller is marked as seen first, which keeps him out of his own lists.
        if (account.UserId != null) listed.Add(account.UserId);
        var socialId = store.SocialIdOf(account.AccountId);
        // Social ids, not user ids. Without a social session the list is empty, and so is the
        // second group.
        var direct = socialId == null ? [] : GameFriendsOf(store, fixture, socialId);
        // TryPlayer has to come first: it supplies the user id that is then claimed. A friend who
        // has not played yet is passed over.
        foreach (var id in direct)
            if (TryPlayer(store, fixture, id, out var player) && listed.Add(player.UserId)) friends.Add((player, []));
        // Finds the entry of a friend of friends again when a second friend leads to the same
        // player.
        var byUser = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (friend, _) in friends)
        {
            foreach (var id in GameFriendsOf(store, fixture, friend.FbId))
            {
                // Compares social ids before looking up the player. The test against direct also
                // drops a direct friend who has not played and so is missing from the first group.
                if (id == socialId || direct.Contains(id) || !TryPlayer(store, fixture, id, out var player)) continue;
                // Has to run before the seen test, which would reject a player met for the second
                // time. If A and B are both friends of C, A's turn creates C's entry with [A] and
                // B's turn extends it to [A, B].
                if (byUser.TryGetValue(player.UserId, out var of)) { of.Add(friend.UserId); continue; }
                if (!listed.Add(player.UserId)) continue;
                of = [friend.UserId];
                byUser[player.UserId] = of;
                // The dictionary and the entry hold the same list object, which is how a name
                // added later reaches the reply.
                ofFriends.Add((player, of));
            }
        }
        // The name and social id saved with the opponent are only a fallback for PlayerByUserId,
        // which prefers what the back-end knows now.
        foreach (var (userId, name, fbId) in store.RandomFriendsOf(account.AccountId))
            if (listed.Add(userId)) random.Add((PlayerByUserId(store, fixture, userId, name, fbId), []));
        return (friends, ofFriends, random);
    }

    /// <summary>
    /// The bonus function is called once for each entry while the array is built, so a function
    /// that takes something from the store does so here. Without one, Bonus is 0.
    /// </summary>
    private static JsonArray Entries(List<(Player Player, List<string> FriendOf)> group, Func<string, int>? bonus = null)
    {
        var array = new JsonArray();
        foreach (var (p, of) in group)
            array.Add(new JsonObject
            {
                ["UserId"] = p.UserId, ["FbId"] = p.FbId, ["Name"] = p.Name, ["Stars"] = p.Stars, ["Exp"] = p.Exp,
                ["Bonus"] = bonus?.Invoke(p.UserId) ?? 0, ["TargetedTimes"] = 0, ["Online"] = false, ["FriendOf"] = new JsonArray([.. of.Select(id => (JsonNode)id)]),
            });
        return array;
    }

    /// <summary>
    /// The social friends the game knows as friends: those a friends upload named (from either side), and
    /// those of a computer player, which the back-end plays as if it had uploaded its friends when seeded.
    /// Social network order.
    /// </summary>
    private static List<string> GameFriendsOf(DevStore store, SocialFixture fixture, string socialId)
    {
        // Social ids of the uploaded friendships, whichever side uploaded them.
        var uploaded = store.FriendshipsOf(socialId);
        var self = fixture.TryGet(socialId, out var own) && own.Computer != null;
        // Starts from the fixture's friends, so an uploaded pair that the network does not list
        // has no effect. One computer player in the pair is enough; two real players need an
        // upload.
        return [.. fixture.FriendsOf(socialId).Where(id => self || uploaded.Contains(id) || (fixture.TryGet(id, out var other) && other.Computer != null))];
    }

    /// <summary>The account's record with "id" and those of the asked fields ("fields", comma-separated) that it has.</summary>
    private static JsonObject Fields(HttpContext context, SocialFixture.Account account, params string[] known)
    {
        // An absent query value reads as empty text and means all the known fields.
        var asked = context.Request.Query["fields"].ToString();
        // Unknown names are dropped without an error. With all three fields known, "email, id,
        // age" leaves only email, and id is in the record anyway.
        var wanted = asked.Length == 0 ? known : asked.Split(',', StringSplitOptions.TrimEntries).Where(known.Contains);
        var record = new JsonObject { ["id"] = account.SocialId };
        // The last arm of the switch stands for "email" alone, because the names are limited to
        // known and the callers pass just these three. A new field needs an arm of its own, or it
        // would return the email.
        foreach (var field in wanted.Distinct(StringComparer.Ordinal))
            record[field] = field switch { "first_name" => account.FirstName, "last_name" => account.LastName, _ => account.Email };
        return record;
    }

    /// <summary>The player behind a social id: a computer player, or an account that has logged in and uploaded a profile.</summary>
    private static bool TryPlayer(DevStore store, SocialFixture fixture, string socialId, out Player player)
    {
        // Stays null when the result is false, so callers may use it only after true.
        player = null!;
        if (!fixture.TryGet(socialId, out var account)) return false;
        // A computer player takes stars and experience from the fixture and needs no stored
        // profile, so he counts as playing from the start.
        if (account.Computer is { } computer)
        {
            player = new Player(computer.UserId, socialId, account.FirstName, computer.Stars, computer.Exp);
            return true;
        }
        if (!store.TryGetSocialPlayer(socialId, out var userId, out var profile)) return false;
        var (stars, exp) = Progress(profile);
        player = new Player(userId, socialId, account.FirstName, stars, exp);
        return true;
    }

    /// <summary>The social id and name the back-end knows a player by (the given ones for a player it does not know).</summary>
    internal static (string FbId, string Name) IdentityOf(DevStore store, SocialFixture fixture, string userId)
    {
        // The empty texts are what comes back for a player who is neither in the fixture nor in
        // the store.
        var player = PlayerByUserId(store, fixture, userId, string.Empty, string.Empty);
        return (player.FbId, player.Name);
    }

    /// <summary>
    /// Always gives a player. It tries the computer players, then the stored ones, and last builds
    /// one from the given name and social id with no stars or experience.
    /// </summary>
    private static Player PlayerByUserId(DevStore store, SocialFixture fixture, string userId, string name, string fbId)
    {
        if (fixture.TryGetComputer(userId, out var account))
            return new Player(userId, account.SocialId, account.FirstName, account.Computer!.Stars, account.Computer.Exp);
        if (store.TryGetPlayerByUserId(userId, out var socialId, out var profile))
        {
            var (stars, exp) = Progress(profile);
            // A stored player may have no social id, in which case the given one is used. The name
            // comes from the fixture only if it knows the social id, otherwise from the caller.
            return new Player(userId, socialId ?? fbId, socialId != null && fixture.TryGet(socialId, out var known) ? known.FirstName : name, stars, exp);
        }
        return new Player(userId, fbId, name, 0, 0);
    }

    /// <summary>
    /// The profile is kept as the client sent it, so its numbers are checked on reading. No
    /// profile, unparsable text or missing currencies count as zero progress.
    /// </summary>
    private static (int Stars, long Exp) Progress(string? profile)
    {
        if (profile == null) return (0, 0);
        try
        {
            var currencies = JsonNode.Parse(profile)?["Currencies"];
            // Stars are limited to the int range before the cast, which would otherwise wrap: -5
            // becomes 0 and 3000000000 becomes 2147483647. Experience is a long and only needs the
            // lower bound.
            return ((int)Math.Clamp(Number(currencies?["Stars"]), 0, int.MaxValue), Math.Max(0, Number(currencies?["Experience"])));
        }
        catch (JsonException) { return (0, 0); }
    }

    /// <summary>
    /// There are two ways to fail: the token is not accepted, and refusal comes from AccountAuth,
    /// or it is valid but belongs to no fixture account, which is a 403. On false the caller
    /// returns refusal and must not use account.
    /// </summary>
    private static bool TrySocialAccount(HttpContext context, DevStore store, SocialFixture fixture, out SocialFixture.Account account, out IResult refusal)
    {
        account = null!;
        if (!AccountAuth.TryAuthenticate(context, out var devAccount, out refusal)) return false;
        if (store.SocialIdOf(devAccount.AccountId) is { } id && fixture.TryGet(id, out account)) return true;
        refusal = Replies.Failure(context, StatusCodes.Status403Forbidden, 6, "This token is not a social network session");
        return false;
    }

    /// <summary>
    /// Gives 0 for anything that is not a number, so a text "3" counts as 0. The second attempt
    /// reads numbers written with a fraction: 3.0 gives 3, and 12.7 is cut to 12.
    /// </summary>
    private static long Number(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue<long>(out var n)) return n;
        return v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (long)d : 0;
    }

    /// <summary>
    /// Gives an empty text for null, numbers, objects and arrays, so callers test the length and
    /// never null.
    /// </summary>
    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;
}
