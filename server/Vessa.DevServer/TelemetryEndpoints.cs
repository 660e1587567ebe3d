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
            if (batch == null || batch["Events"] is not JsonArray)
                return Replies.Json(context, new JsonObject { ["Status"] = "invalid" }, StatusCodes.Status400BadRequest);
            telemetry.Add(batch);
            return Replies.Json(context, new JsonObject { ["Status"] = "ok" });
        });
        return app;
    }
}
