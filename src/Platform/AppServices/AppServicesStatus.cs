/*
 * Lists the results a dependency check can report; only Available permits use of the default app
 * instance.
 */
namespace Platform;

/// <summary>Outcome of the app-services dependency check.</summary>
public enum AppServicesStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}
