using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vessa.DevServer;

/// <summary>"Is it up, and which build": 200 with the back-end's version, outside every fault switch.</summary>
public static class HealthEndpoints
{
    public const string HealthPath = "/health";

    /// <summary>The build's version, with the source revision when the build knew it.</summary>
    public static string Version { get; } =
        typeof(HealthEndpoints).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(HealthEndpoints).Assembly.GetName().Version?.ToString() ?? "unknown";

    // The version's "+" stays readable for a person reading the reply.
    private static readonly JsonSerializerOptions Json = new(Replies.Wire) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet(HealthPath, () => Results.Json(new Health("ok", Version), Json));
        return app;
    }

    public sealed record Health(string Status, string Version);
}
