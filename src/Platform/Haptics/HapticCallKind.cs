/*
 * Selects how HapticCall.OnMilliseconds totals a recorded call.
 */
namespace Platform;

public enum HapticCallKind
{
    Duration,
    /// <summary>
    /// Odd indexes count as vibration: [10, 50] gives 50.
    /// </summary>
    Pattern,
    Cancel,
    Release,
}
