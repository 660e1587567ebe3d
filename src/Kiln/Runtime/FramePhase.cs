namespace Kiln.Runtime;

/// <summary>
/// The steps of one frame, in the order the engine runs them. Systems outside the scene core
/// (input, ticks, animators, particles, canvases, layout, drawing) hook into their step.
/// </summary>
public enum FramePhase
{
    /// <summary>The clock is read and frame time computed.</summary>
    Clock,
    /// <summary>Fixed-step updates, as many as scaled time calls for.</summary>
    FixedUpdate,
    /// <summary>Focus, pause, low-memory and quit events posted by the platform.</summary>
    PlatformEvents,
    /// <summary>Pointer and key input; drags are merged to one event per frame.</summary>
    Input,
    /// <summary>Start steps of behaviours enabled since the last frame.</summary>
    Start,
    /// <summary>Per-frame updates of behaviours.</summary>
    Update,
    /// <summary>Ticks of services (tick manager and container tickables).</summary>
    Ticks,
    /// <summary>Frame-stepped routines.</summary>
    Routines,
    Animators,
    Particles,
    /// <summary>Late updates of behaviours, then late ticks of services.</summary>
    LateUpdate,
    /// <summary>Destroys requested during the frame are carried out.</summary>
    DeferredDestroy,
    /// <summary>The canvases' will-render event, where lists may still move their views.</summary>
    WillRender,
    Layout,
    Draw,
}
