using Microsoft.AspNetCore.HostFiltering;

namespace Vessa.DevServer;

/// <summary>The back-end's shared state, as services.</summary>
public static class DevServerServices
{
    public static IServiceCollection AddDevServer(this IServiceCollection services, DevServerOptions options)
    {
        // Only this machine's own names: a web page that points its name at 127.0.0.1 must not reach the back-end.
        services.Configure<HostFilteringOptions>(filter => filter.AllowedHosts = ["127.0.0.1", "localhost"]);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(new FaultSwitches(options.Faults));
        services.AddSingleton<TelemetryStore>();
        services.AddSingleton<ChatLogStore>();
        services.AddSingleton(new ChatHubSettings(options.ChatHubs));
        services.AddPushQueue();
        services.AddSingleton(sp => new DevStore(options.DataFolder, sp.GetRequiredService<ILogger<DevStore>>(), sp.GetRequiredService<TimeProvider>(), options.Store));
        return services;
    }
}
