/*
 * Hosts the dev back-end's bundle endpoints inside the test process, next to endpoints that
 * misbehave on purpose. StartAsync maps the routes, starts the app and only then reads the bound
 * address, so an instance is created only once the server listens. Tests reach it through BaseUrl
 * or BundleUrl, compare bodies with Pattern, and dispose it to stop the listener.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vessa.DevServer;

namespace Vessa.IntegrationTests.Resources;

/// <summary>
/// The dev back-end's bundle serving on 127.0.0.1 with a free port, plus test-only fault endpoints:
/// "/test/bytes/{n}" (n bytes with a length), "/test/stream/{n}" (n bytes without a length) and
/// "/test/slow" (answers after a long wait) and "/test/trickle" (a bundle-sized reply that stalls after its first bytes).
/// </summary>
internal sealed class BundleTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BundleTestServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string BundleUrl(string name) => $"{BaseUrl}{BundleEndpoints.Route}/{name}";

    public static async Task<BundleTestServer> StartAsync(string bundleFolder)
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapBundleEndpoints(bundleFolder);
        app.MapGet("/test/bytes/{n:int}", (int n) => Results.Bytes(Pattern(n), "application/octet-stream"));
        app.MapGet("/test/stream/{n:int}", async (int n, HttpContext context) =>
        {
            var data = Pattern(n);
            // Writes 1000 bytes at a time, the last piece shorter: n = 2500 gives 1000, 1000 and
            // 500. Flushing without a declared length means the client can't know the total in
            // advance.
            for (var i = 0; i < data.Length; i += 1000)
            {
                await context.Response.Body.WriteAsync(data.AsMemory(i, Math.Min(1000, data.Length - i)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        app.MapGet("/test/slow", async (HttpContext context) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            return "late";
        });
        app.MapGet("/test/trickle", async (HttpContext context) =>
        {
            // Promises 100,000 bytes but sends 5,000, which leaves the client waiting in the
            // middle of the body.
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(Pattern(5000), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        await app.StartAsync();
        return new BundleTestServer(app, app.Urls.First().TrimEnd('/'));
    }

    /// <summary>
    /// Byte i is i * 31 modulo 256, so i = 9 gives 279 - 256 = 23. The sequence repeats only after
    /// 256 bytes, so a lost or shifted 1000-byte piece changes the content.
    /// </summary>
    public static byte[] Pattern(int n) => [.. Enumerable.Range(0, n).Select(i => (byte)(i * 31))];

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
