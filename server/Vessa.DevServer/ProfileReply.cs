using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The full profile reply. The profile is kept as the client sent it; the reply always carries a user
/// record, whose user id is the server's, whether or not a profile is stored.
/// </summary>
public static class ProfileReply
{
    public static JsonObject Full(DevAccount account)
    {
        JsonObject profile;
        try { profile = account.Profile is { } text ? JsonNode.Parse(text) as JsonObject ?? [] : []; }
        catch (JsonException) { profile = []; }
        return new JsonObject
        {
            ["NoData"] = account.Profile == null,
            ["UserId"] = account.UserId ?? string.Empty,
            ["DeepLink"] = DeepLinkOf(account.UserId),
            ["AbTestGroups"] = new JsonArray(),
            ["Audiences"] = new JsonArray(),
            ["ServerData"] = new JsonObject
            {
                ["VillageNews"] = new JsonArray(),
                ["SpecialOffers"] = new JsonArray(),
                ["ReturningRewards"] = Edits(account, DevCurrencyEdit.RewardList),
                ["Currencies"] = Edits(account, DevCurrencyEdit.RaidList),
            },
            ["ProfileData"] = WithUserId(profile, account.UserId ?? string.Empty, account.FbId),
        };
    }

    /// <summary>The code a player's invitation links carry: "DL" and the user id; none before the player has one.</summary>
    public static string DeepLinkOf(string? userId) => string.IsNullOrEmpty(userId) ? string.Empty : "DL" + userId;

    private static JsonArray Edits(DevAccount account, string list)
    {
        var array = new JsonArray();
        foreach (var edit in account.PendingEdits)
            if (edit.List == list) array.Add(new JsonObject { ["Time"] = edit.Time, ["Type"] = edit.Type, ["Amount"] = edit.Amount });
        return array;
    }

    /// <summary>The profile with a user record whose "UserId" is <paramref name="userId"/> (other members kept).</summary>
    public static JsonObject WithUserId(JsonObject profile, string userId, string? fbId = null)
    {
        if (profile["UserData"] is not JsonObject user)
        {
            user = new JsonObject { ["UserId"] = string.Empty, ["FbId"] = fbId ?? string.Empty, ["InviteType"] = 0 };
            profile["UserData"] = user;
        }
        user["UserId"] = userId;
        if (user["FbId"] is null) user["FbId"] = fbId ?? string.Empty;
        return profile;
    }
}
