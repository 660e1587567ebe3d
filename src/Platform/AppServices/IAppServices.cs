namespace Platform;

/// <summary>The app-services SDK's core: its dependency check and its default app instance.</summary>
public interface IAppServices
{
    /// <summary>Checks (and where it can, fixes) the SDK's dependencies. Completes on a worker thread.</summary>
    Task<AppServicesStatus> CheckAndFixDependenciesAsync();

    /// <summary>The same check, answered at once from what is known now.</summary>
    AppServicesStatus CheckDependencies();

    /// <summary>The default app instance; call only after a check reported <see cref="AppServicesStatus.Available"/>.</summary>
    AppServicesApp DefaultInstance { get; }
}
