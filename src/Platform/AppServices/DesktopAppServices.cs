namespace Platform;

/// <summary>
/// The desktop's app services: nothing to install, so the check reports <see cref="Status"/>
/// (available unless a test says otherwise), answered on a worker thread as the phone SDK does.
/// </summary>
public sealed class DesktopAppServices : IAppServices
{
    private volatile AppServicesStatus _status = AppServicesStatus.Available;

    /// <summary>What every check reports; tests set a failure here.</summary>
    public AppServicesStatus Status
    {
        get => _status;
        set => _status = value;
    }

    public int CheckCount { get; private set; }

    public AppServicesApp DefaultInstance { get; } = new("[DEFAULT]");

    public Task<AppServicesStatus> CheckAndFixDependenciesAsync()
    {
        CheckCount++;
        return Task.Run(() => _status);
    }

    public AppServicesStatus CheckDependencies() => _status;
}
