/*
 * Selects which of the maintenance window's two messages is shown.
 */
namespace Vessa.Net;

public enum MaintenanceType
{
    ServerMaintenance = 0,
    GameUpdate = 1,
}
