namespace Vessa.DevServer;

/// <summary>
/// Control endpoints for tests and developers: read and set the fault switches, read the telemetry
/// received. Answered only for callers on this machine.
/// </summary>
public static class FaultEndpoints
{
    public const string ControlPrefix = "/dev";

    /// <summary>The "/dev" group, answered only for callers on this machine.</summary>
    public static RouteGroupBuilder MapControlGroup(this IEndpointRouteBuilder app) =>
        app.MapGroup(ControlPrefix).AddEndpointFilter(async (context, next) =>
        {
            var remote = context.HttpContext.Connection.RemoteIpAddress;
            if (remote == null || !System.Net.IPAddress.IsLoopback(remote)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            return await next(context);
        });

    public static IEndpointRouteBuilder MapFaultEndpoints(this IEndpointRouteBuilder app)
    {
        var control = app.MapControlGroup();

        control.MapGet("/faults", (FaultSwitches faults) => Results.Json(faults.Current, Replies.Wire));

        control.MapPut("/faults", async (HttpContext context, FaultSwitches faults) =>
        {
            var (settings, bad) = await RequestBody.ReadAsync<FaultSettings>(context.Request);
            if (settings == null) return Results.BadRequest(bad);
            return faults.TrySet(settings, out var problem) ? Results.Json(faults.Current, Replies.Wire) : Results.BadRequest(problem);
        });

        // A raid or returning reward for the account of the bearer token, delivered with its next download.
        control.MapPut("/edits", async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var (edit, bad) = await RequestBody.ReadAsync<DevCurrencyEdit>(context.Request);
            if (edit == null) return Results.BadRequest(bad);
            if (!edit.IsValid(out var problem)) return Results.BadRequest(problem);
            return store.AddEdit(account.AccountId, edit) ? Results.NoContent() : Results.StatusCode(StatusCodes.Status429TooManyRequests);
        });

        control.MapGet("/telemetry", (TelemetryStore telemetry) => Results.Json(telemetry.Snapshot(), Replies.Wire));
        control.MapDelete("/telemetry", (TelemetryStore telemetry) =>
        {
            telemetry.Clear();
            return Results.NoContent();
        });
        return app;
    }
}
