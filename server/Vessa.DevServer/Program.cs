/*
 * Starts the development back-end and turns the foreseen start-up failures into one error line and
 * an exit code. Main parses the command line and hands the bound options to RunAsync, which
 * prepares the data folder, builds the application, starts it, opens the store and then waits for
 * shutdown. Build only configures, so a test can start and stop the result itself. The folder has
 * to be prepared before Build, because the services are registered with the same options object.
 */
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpLogging;
using Vessa.Cli;

namespace Vessa.DevServer;

/// <summary>Entry point of the local development back-end; it listens on 127.0.0.1 only.</summary>
public static class Program
{
    public static Task<int> Main(string[] args)
    {
        var line = new DevServerCommandLine();
        return line.Command.RunAsync(args, result => RunAsync(line.Command, line.Bind(result)));
    }

    private static async Task<int> RunAsync(ProgramCommand command, DevServerOptions options)
    {
        var error = Console.Error;
        if (options.DataFolder != null)
        {
            // The prepared path replaces the one given, so the services and the messages below use
            // the same folder. Without a data folder this step is skipped and the data stays in
            // memory.
            if (!DataFolder.TryPrepare(options.DataFolder, out var full, out var problem)) return command.Fail(error, problem, ExitCodes.CannotCreate);
            options.DataFolder = full;
        }
        await using var app = Build(options);
        try
        {
            // StartAsync returns once the port is bound, which lets a failed bind be caught here
            // and the address be printed below.
            await app.StartAsync();
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            // Kestrel wraps a taken port in an IOException. This clause has to stay before the
            // general one, which would match the same exception and lose the hint about --port.
            return command.Fail(error, $"port {options.Port} on 127.0.0.1 is in use (is a back-end already running? --port picks another)", ExitCodes.Unavailable);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return command.Fail(error, $"cannot start: {e.Message}", ExitCodes.Unavailable);
        }
        try
        {
            // The state file is read now, so a bad one shows at start-up rather than at the first request.
            _ = app.Services.GetRequiredService<DevStore>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return command.Fail(error, $"cannot use the data in {options.DataFolder}: {e.Message}", ExitCodes.CannotCreate);
        }
        // Urls is read after the start, when a requested port 0 has been replaced by the port
        // really bound.
        Console.WriteLine($"Vessa.DevServer {HealthEndpoints.Version} listening on {app.Urls.First()}, data in "
            + (options.DataFolder ?? "memory only (no --data)"));
        await app.WaitForShutdownAsync();
        return ExitCodes.Ok;
    }

    /// <summary>The configured back-end, not yet started (tests start it on port 0 and read <c>Urls</c>).</summary>
    /// <exception cref="UsageException">The command line is not usable.</exception>
    public static WebApplication Build(string[] args) => Build(DevServerOptions.Parse(args));

    public static WebApplication Build(DevServerOptions options)
    {
        var builder = WebApplication.CreateBuilder();
        // Kestrel would otherwise read endpoints from its configuration section, hence the empty
        // configuration. An explicit Listen also takes precedence over addresses set through the
        // environment.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Only the loopback address, whatever the environment or a settings file would add.
            kestrel.Configure(new ConfigurationBuilder().Build());
            kestrel.Listen(System.Net.IPAddress.Loopback, options.Port);
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        // This is the floor for categories without a filter of their own. The filter added for
        // verbose runs names its category, so request lines pass at Information in spite of it.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is reported by Main as one line; the host would log it again with its stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (options.Verbose)
        {
            builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.Information);
            builder.Services.AddHttpLogging(logging =>
            {
                logging.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath
                    | HttpLoggingFields.ResponseStatusCode | HttpLoggingFields.Duration;
                logging.CombineLogs = true;
            });
        }
        builder.Services.AddDevServer(options);
        // One fixture instance is both registered as a service and passed to the endpoint groups,
        // so they all see the same accounts.
        var social = SocialFixture.Load(Path.Combine(AppContext.BaseDirectory, SocialFixture.RelativePath));
        builder.Services.AddSingleton(social);
        builder.Services.AddNotificationHub();

        var app = builder.Build();
        // Middleware runs in the order added, so logging wraps the rest and sees the final status.
        // It needs the services registered above under the same Verbose condition.
        if (options.Verbose) app.UseHttpLogging();
        app.UseWireRules();
        app.UseStoreFailures();
        app.MapGet("/", () => "ok");
        app.MapHealthEndpoints();
        app.MapGameEndpoints(social);
        app.MapTelemetryEndpoints();
        app.MapProbeEndpoints();
        app.MapFaultEndpoints();
        app.MapBundleEndpoints(Path.Combine(AppContext.BaseDirectory, "content", "bundles"));
        app.MapAvatarEndpoints(Path.Combine(AppContext.BaseDirectory, "content", "Avatars"));
        app.MapSocialEndpoints(social);
        app.MapReferralEndpoints(social);
        app.MapAttackEndpoints(social);
        app.MapRandomVictimEndpoints(social);
        app.MapLeaderboardEndpoints(social, options.RankingPlayers);
        app.MapNotificationEndpoints();
        app.MapSupportEndpoints();
        app.MapDebugEndpoints();
        app.MapPushEndpoints();
        app.MapChatLogEndpoints();
        app.MapPurchaseEndpoints(options.BillingPublicKey, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Purchases"));
        return app;
    }
}
