namespace Vessa.DevServer;

/// <summary>The reachability file the client's network probe fetches.</summary>
public static class ProbeEndpoints
{
    public const string ProbePath = "/quintrel/live.txt";

    public static IEndpointRouteBuilder MapProbeEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet(ProbePath, () => Results.Text("ok", "text/plain"));
        return app;
    }
}
