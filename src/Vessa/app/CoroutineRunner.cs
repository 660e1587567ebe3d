using Kiln.Scenes;


namespace Vessa.App;

/// <summary>
/// Host of frame-stepped tasks that must outlive the loading screen, and the per-frame wall-clock
/// time that the resource caches compare their time-outs with.
/// </summary>
public sealed class CoroutineRunner : Behaviour
{
    /// <summary>The local clock's time as of the current frame; main thread only.</summary>
    public static DateTime TimeNow { get; private set; } = DateTime.Now;

    protected override void OnCreate() => TimeNow = DateTime.Now;

    protected override void OnUpdate() => TimeNow = DateTime.Now;
}
