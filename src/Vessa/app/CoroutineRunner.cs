using Kiln.Scenes;


namespace Vessa.App;

/// <summary>
/// Host of frame-stepped tasks that must outlive the loading screen, and the per-frame wall-clock
/// time that the resource caches compare their time-outs with.
/// </summary>
public sealed class CoroutineRunner : Behaviour
{
    /// <summary>The engine's wall clock in local time as of the current frame, the minimum date-time until the first frame stored it; main thread only.</summary>
    public static DateTime TimeNow { get; private set; } = DateTime.MinValue;

    protected override void OnUpdate() => TimeNow = (Engine?.WallClock ?? TimeProvider.System).GetLocalNow().DateTime;
}
