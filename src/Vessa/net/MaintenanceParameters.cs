namespace Vessa.Net;

/// <summary>Why the game is in maintenance and, when known, when the service comes back.</summary>
public sealed class MaintenanceParameters
{
    public MaintenanceParameters(MaintenanceType maintenanceType, DateTime maintenanceTimestamp)
    {
        MaintenanceType = maintenanceType;
        MaintenanceTimestamp = maintenanceTimestamp;
    }

    public MaintenanceType MaintenanceType { get; }

    /// <summary>UTC restore time; the default value (year 1) means none is known.</summary>
    public DateTime MaintenanceTimestamp { get; }

    public bool HasRestoreTime => MaintenanceTimestamp != default;
}
