namespace Vessa.Net;

/// <summary>The back-end is in maintenance, or the app must be updated; the maintenance window opens on it.</summary>
public sealed class MaintenanceRequiredSignal
{
    public MaintenanceRequiredSignal(MaintenanceParameters parameters) => Parameters = parameters;

    public MaintenanceParameters Parameters { get; }
}
