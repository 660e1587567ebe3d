namespace Vessa.DevServer;

/// <summary>The back-end's shared state, as services.</summary>
public static class DevServerServices
{
    public static IServiceCollection AddDevServer(this IServiceCollection services, DevServerOptions options)
    {
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(new FaultSwitches(options.Faults));
        services.AddSingleton<TelemetryStore>();
        services.AddSingleton(sp => new DevStore(options.DataFolder, sp.GetRequiredService<ILogger<DevStore>>(), sp.GetRequiredService<TimeProvider>()));
        return services;
    }
}
