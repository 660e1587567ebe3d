using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The random opponent: a player the caller is not and does not list among its friends, computer
/// players first, then players who logged in through the social network. The caller's count of
/// random games turns the choice, so consecutive games meet different opponents. An empty
/// <c>UserId</c> says there is nobody left.
/// </summary>
public static class RandomVictimEndpoints
{
    /// <summary>How many real players are considered; the back-end is for development, not for crowds.</summary>
    public const int CandidateLimit = 500;

    /// <summary>More ids than any friends list holds is a broken or hostile body.</summary>
    public const int MaxListedIds = 5000;

    private sealed record Candidate(string UserId, string FbId, string Name, string LastName);

    public static IEndpointRouteBuilder MapRandomVictimEndpoints(this IEndpointRouteBuilder app, SocialFixture fixture)
    {
        app.MapPut(GameEndpoints.Prefix + "/getRandomVictimV2", async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Could not parse request body or a required field is missing");
            if (!TryReadBody(body, out var listed, out var attackCount, out var problem))
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, problem!);
            if (account.UserId != null) listed.Add(account.UserId);

            var candidates = Candidates(store, fixture).Where(c => !listed.Contains(c.UserId)).ToList();
            var pick = candidates.Count == 0 ? new Candidate("", "", "", "") : candidates[attackCount % candidates.Count];
            return Replies.Envelope(context, new JsonObject
            {
                ["UserId"] = pick.UserId, ["FbId"] = pick.FbId, ["Name"] = pick.Name, ["LastName"] = pick.LastName,
            });
        });
        return app;
    }

    private static IEnumerable<Candidate> Candidates(DevStore store, SocialFixture fixture)
    {
        foreach (var account in fixture.Accounts)
            if (account.Computer is { } computer) yield return new Candidate(computer.UserId, account.SocialId, account.FirstName, account.LastName);
        foreach (var (userId, socialId) in store.SocialPlayers(CandidateLimit))
        {
            if (fixture.TryGet(socialId, out var known) && known.Computer == null)
                yield return new Candidate(userId, socialId, known.FirstName, known.LastName);
        }
    }

    private static bool TryReadBody(JsonObject body, out HashSet<string> listed, out int attackCount, out string? problem)
    {
        listed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        attackCount = 0;
        problem = null;
        switch (body["UserIds"])
        {
            case null:
                break;
            case JsonArray ids when ids.Count <= MaxListedIds:
                foreach (var id in ids)
                {
                    if (id is not JsonValue value || !value.TryGetValue<string>(out var text))
                    {
                        problem = "UserIds must be a list of texts";
                        return false;
                    }
                    listed.Add(text.Trim());
                }
                break;
            default:
                problem = $"UserIds must be a list of at most {MaxListedIds} texts";
                return false;
        }
        if (body["AttackCount"] is JsonValue count)
        {
            if (!count.TryGetValue<int>(out attackCount) || attackCount < 0)
            {
                problem = "AttackCount must be a number of games, 0 or more";
                return false;
            }
        }
        else if (body["AttackCount"] != null)
        {
            problem = "AttackCount must be a number of games, 0 or more";
            return false;
        }
        return true;
    }
}
