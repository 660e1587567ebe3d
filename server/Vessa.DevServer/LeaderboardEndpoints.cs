using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The star rankings: GET /main/getLeaderboard answers the token's player with {"Global", "Local"},
/// each the first <see cref="EntryLimit"/> players by stars as {"UserId", "Username", "Fbid", "Stars"}
/// and the caller's own place as "PlayerPosition" (0 while the caller has no profile). Global ranks
/// every player; Local only those of the caller's region. Ranked are the fixture's computer players,
/// the seeded ranking players and every account with a profile; equal stars keep that order.
/// </summary>
public static class LeaderboardEndpoints
{
    public const int EntryLimit = 100;

    /// <summary>Enough players that a newcomer starts beyond the listed places (the default of --ranking-players).</summary>
    public const int SeededCount = 160;
    public const int MaxSeededCount = 1000;

    public const string SeededIdPrefix = "UL07";

    /// <summary>How many accounts are ranked; the back-end is for development, not for crowds.</summary>
    public const int PlayerLimit = 5000;

    private static readonly string[] FirstSyllables = ["Ar", "Bel", "Cor", "Dun", "El", "Fen", "Gar", "Hal", "Is", "Jor", "Kel", "Lor", "Mar", "Nor", "Os", "Per"];
    private static readonly string[] LastSyllables = ["a", "en", "ic", "o", "wyn", "is", "as", "ette", "um", "ard"];
    private static readonly string[] Surnames = ["Harrowgate", "Quillfeather", "Ashdown", "Marchbank"];

    public sealed record Ranked(string UserId, string Username, string Fbid, long Stars, string Region);

    /// <summary>The default ranking players, the same on every start: stars fall steeply, the last ones have 1.</summary>
    public static IReadOnlyList<Ranked> Seeded { get; } = SeededPlayers(SeededCount);

    /// <summary>The first <paramref name="count"/> ranking players; every fourth has a surname too.</summary>
    public static IReadOnlyList<Ranked> SeededPlayers(int count) => [.. Enumerable.Range(0, Math.Clamp(count, 0, MaxSeededCount)).Select(i => Seed(i, count))];

    private static Ranked Seed(int i, int count)
    {
        var stars = 1 + (long)(3000 * Math.Pow(1 - i / (double)count, 6));
        var name = FirstSyllables[i % FirstSyllables.Length] + LastSyllables[i / FirstSyllables.Length % LastSyllables.Length];
        if (i % 4 == 1) name += " " + Surnames[i / 4 % Surnames.Length];
        var region = i % 3 == 2 ? "NA" : SocialFixture.DefaultRegion;
        return new Ranked(SeededIdPrefix + (i + 1).ToString("D11", System.Globalization.CultureInfo.InvariantCulture), name, string.Empty, stars, region);
    }

    /// <summary>An id of the seeded players' shape, whatever their number: no upload may claim one.</summary>
    public static bool IsSeeded(string userId) =>
        userId.Length == SeededIdPrefix.Length + 11 && userId.StartsWith(SeededIdPrefix, StringComparison.OrdinalIgnoreCase) && userId.AsSpan(SeededIdPrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;

    public static IEndpointRouteBuilder MapLeaderboardEndpoints(this IEndpointRouteBuilder app, SocialFixture fixture, int seededCount = SeededCount)
    {
        var seeded = SeededPlayers(seededCount);
        app.MapGet(GameEndpoints.Prefix + "/getLeaderboard", (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var players = Players(store, fixture, seeded);
            var socialId = store.SocialIdOf(account.AccountId);
            var region = socialId != null && fixture.TryGet(socialId, out var own) ? own.Region : SocialFixture.DefaultRegion;
            return Replies.Envelope(context, new JsonObject
            {
                ["Global"] = Ranking(players, account.UserId),
                ["Local"] = Ranking(players.Where(p => string.Equals(p.Region, region, StringComparison.OrdinalIgnoreCase)), account.UserId),
            });
        });
        return app;
    }

    /// <summary>Every ranked player, most stars first; equal stars keep the order computer, seeded, accounts by age.</summary>
    public static List<Ranked> Players(DevStore store, SocialFixture fixture, IReadOnlyList<Ranked> seeded)
    {
        var list = new List<Ranked>();
        foreach (var account in fixture.Accounts)
            if (account.Computer is { } computer) list.Add(new Ranked(computer.UserId, account.FirstName, account.SocialId, computer.Stars, account.Region));
        list.AddRange(seeded);
        foreach (var (userId, socialId, profile) in store.ProfiledPlayers(PlayerLimit))
        {
            var (name, stars) = Read(profile);
            if (socialId != null && fixture.TryGet(socialId, out var known))
                list.Add(new Ranked(userId, known.FirstName, socialId, stars, known.Region));
            else
                list.Add(new Ranked(userId, name, string.Empty, stars, SocialFixture.DefaultRegion));
        }
        // OrderBy is stable.
        return [.. list.OrderByDescending(p => p.Stars)];
    }

    private static JsonObject Ranking(IEnumerable<Ranked> ordered, string? userId)
    {
        var entries = new JsonArray();
        var position = 0;
        var rank = 0;
        foreach (var player in ordered)
        {
            rank++;
            if (userId != null && string.Equals(player.UserId, userId, StringComparison.OrdinalIgnoreCase)) position = rank;
            if (rank <= EntryLimit)
                entries.Add(new JsonObject { ["UserId"] = player.UserId, ["Username"] = player.Username, ["Fbid"] = player.Fbid, ["Stars"] = player.Stars });
        }
        return new JsonObject { ["Entries"] = entries, ["PlayerPosition"] = position };
    }

    /// <summary>The display name and stars a stored profile holds; a profile that does not read ranks with 0.</summary>
    private static (string Name, long Stars) Read(string profile)
    {
        try
        {
            var root = JsonNode.Parse(profile);
            var user = root?["UserData"] as JsonObject;
            var name = Text(user?["CustomName"]);
            if (name.Length == 0) name = Text(user?["FbFirstName"]);
            return (name.Length == 0 ? "Player" : name, Math.Max(0, Number(root?["Currencies"]?["Stars"])));
        }
        catch (JsonException) { return ("Player", 0); }
    }

    private static long Number(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue<long>(out var n)) return n;
        return v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (long)Math.Clamp(d, long.MinValue, long.MaxValue) : 0;
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s.Trim() : string.Empty;
}
