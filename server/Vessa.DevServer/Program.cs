namespace Vessa.DevServer;

/// <summary>Entry point of the local development back-end; it listens on 127.0.0.1 only.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try { app = Build(args); }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync($"Vessa.DevServer: {e.Message}");
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>The configured back-end, not yet started (tests start it on port 0 and read <c>Urls</c>).</summary>
    /// <exception cref="ArgumentException">The command line is not usable.</exception>
    public static WebApplication Build(string[] args)
    {
        var options = DevServerOptions.Parse(args);
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Only the loopback address, whatever the environment or a settings file would add.
            kestrel.Configure(new ConfigurationBuilder().Build());
            kestrel.Listen(System.Net.IPAddress.Loopback, options.Port);
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddDevServer(options);

        var app = builder.Build();
        app.UseWireRules();
        app.MapGet("/", () => "ok");
        app.MapGameEndpoints();
        app.MapTelemetryEndpoints();
        app.MapProbeEndpoints();
        app.MapFaultEndpoints();
        app.MapBundleEndpoints(Path.Combine(AppContext.BaseDirectory, "content", "bundles"));
        return app;
    }
}
