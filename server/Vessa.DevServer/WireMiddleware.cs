using System.Globalization;

namespace Vessa.DevServer;

/// <summary>
/// What every reply shares: the added latency, the server-time header (and the minimum version when
/// set), and the global faults: forbidden log-in (423 everywhere), maintenance (503 on the game
/// endpoints, with a restore time) and a failing server (500 on the game and telemetry endpoints). The control endpoints, the health check and the probe file stay reachable.
/// </summary>
public static class WireMiddleware
{
    public static IApplicationBuilder UseWireRules(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        var path = context.Request.Path;
        var control = path.StartsWithSegments(FaultEndpoints.ControlPrefix) || path.StartsWithSegments(HealthEndpoints.HealthPath);
        var faults = context.RequestServices.GetRequiredService<FaultSwitches>().Current;
        var clock = context.RequestServices.GetRequiredService<TimeProvider>();

        if (!control && faults.LatencyMs > 0) await Task.Delay(faults.LatencyMs, context.RequestAborted);

        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        context.Response.Headers[WireHeaders.ServerTime] = now.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(faults.MinVersion)) context.Response.Headers[WireHeaders.MinVersion] = faults.MinVersion;

        if (!control && !path.StartsWithSegments(ProbeEndpoints.ProbePath))
        {
            if (faults.LoginForbidden)
            {
                await Replies.Failure(context, StatusCodes.Status423Locked, 0, "Log-in is forbidden").ExecuteAsync(context);
                return;
            }
            if (faults.Maintenance && path.StartsWithSegments(GameEndpoints.Prefix))
            {
                var restoreAt = faults.RestoreAt ?? now + 600;
                context.Response.Headers[WireHeaders.RestoringServiceAt] = restoreAt.ToString(CultureInfo.InvariantCulture);
                await Replies.Failure(context, StatusCodes.Status503ServiceUnavailable, 0, "Server maintenance").ExecuteAsync(context);
                return;
            }
            if (faults.ServerError && (path.StartsWithSegments(GameEndpoints.Prefix) || path.StartsWithSegments(TelemetryEndpoints.Path)))
            {
                await Replies.Failure(context, StatusCodes.Status500InternalServerError, 0, "Internal server error").ExecuteAsync(context);
                return;
            }
        }
        await next(context);
    });
}
