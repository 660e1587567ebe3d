using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>The statistics server's collector: stores each batch so tests and developers can read it back.</summary>
public static class TelemetryEndpoints
{
    public const string Path = "/vessa/vessa_stats.php";

    public static IEndpointRouteBuilder MapTelemetryEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPut(Path, async (HttpContext context, TelemetryStore telemetry) =>
        {
            var batch = await RequestBody.ReadObjectAsync(context.Request);
            if (batch == null || !IsBatch(batch))
                return Replies.Json(context, new JsonObject { ["Status"] = "invalid" }, StatusCodes.Status400BadRequest);
            telemetry.Add(batch);
            return Replies.Json(context, new JsonObject { ["Status"] = "ok" });
        });
        return app;
    }

    /// <summary>A batch is an object whose "Events" is an array of objects, each with a text "Key" and whole-number balances and time.</summary>
    public static bool IsBatch(JsonObject batch)
    {
        if (batch["Events"] is not JsonArray events) return false;
        if (batch["HasFacebook"] is JsonNode hasFb && hasFb.GetValueKind() is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)) return false;
        foreach (var item in events)
        {
            if (item is not JsonObject e || e["Key"] is not JsonValue key || key.GetValueKind() != System.Text.Json.JsonValueKind.String) return false;
            foreach (var name in NumberKeys)
            {
                if (e[name] is JsonNode number && (number is not JsonValue value || !value.TryGetValue<long>(out _))) return false;
            }
        }
        return true;
    }

    private static readonly string[] NumberKeys = ["ArenaLevel", "Coins", "Bullets", "Experience", "Stars", "Time"];
}
