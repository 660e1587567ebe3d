using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Time;

namespace Kiln.Runtime;

/// <summary>
/// One running engine: its clock and frame time, its scene, the application events and the frame
/// loop. A host (the desktop window, or the headless host of tests) calls <see cref="RunFrame"/>
/// once per frame on the main thread. Each frame runs these steps in this order:
/// <list type="number">
/// <item>clock: frame time from the clock;</item>
/// <item>fixed-step updates, at <see cref="EngineTime.FixedDeltaTime"/> of scaled time;</item>
/// <item>platform events: focus, pause, low memory, quit requests;</item>
/// <item>input (drags merged to one event per frame);</item>
/// <item>start steps of newly enabled behaviours;</item>
/// <item>updates;</item>
/// <item>ticks of services;</item>
/// <item>routines;</item>
/// <item>animators; particles;</item>
/// <item>late updates, then late ticks;</item>
/// <item>deferred destroys;</item>
/// <item>the canvases' will-render event; layout; draw.</item>
/// </list>
/// A callback that throws is logged with its stack trace and the frame goes on.
/// </summary>
public sealed class Engine
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Action[][] _hooks;
    private double _fixedAccumulator;

    public Engine(IClock? clock = null)
    {
        Clock = clock ?? new SystemClock();
        Time = new EngineTime(Clock);
        Scene = new Scene(this);
        _hooks = new Action[PhaseCount][];
        for (var i = 0; i < PhaseCount; i++) _hooks[i] = [];
    }

    public IClock Clock { get; }

    /// <summary>
    /// The device's date and time, for what is stamped or compared in wall-clock time (time-outs of
    /// cached resources, save stamps); <see cref="Clock"/> stays the monotonic source of frame time.
    /// The headless host replaces it with a clock that follows its manual one.
    /// </summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    public EngineTime Time { get; }

    public Scene Scene { get; }

    public ApplicationEvents Application { get; } = new();

    /// <summary>
    /// Injects services into a component when it is added to a node in this engine's scene, before
    /// its creation step. Set by the composition root; templates use it for every component they build.
    /// </summary>
    public Action<Component>? Injector { get; set; }

    /// <summary>The step being run, for diagnostics.</summary>
    public FramePhase CurrentPhase { get; private set; }

    /// <summary>
    /// Adds a system's work to one step of every frame, after the work already hooked there.
    /// Hooks on the steps the scene runs itself (start, update, routines, late update, destroys)
    /// run after the scene's own work.
    /// </summary>
    public IDisposable AddHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var index = (int)phase;
        _hooks[index] = [.. _hooks[index], hook];
        return new HookHandle(this, index, hook);
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        Step(FramePhase.Clock);
        Time.BeginFrame();
        RunHooks(FramePhase.Clock);

        Step(FramePhase.FixedUpdate);
        RunFixedSteps();

        Step(FramePhase.PlatformEvents);
        Application.Deliver(Scene);
        RunHooks(FramePhase.PlatformEvents);

        Step(FramePhase.Input);
        RunHooks(FramePhase.Input);

        Step(FramePhase.Start);
        Scene.RunStarts();
        RunHooks(FramePhase.Start);

        Step(FramePhase.Update);
        Scene.RunUpdates();
        RunHooks(FramePhase.Update);

        Step(FramePhase.Ticks);
        RunHooks(FramePhase.Ticks);

        Step(FramePhase.Routines);
        Scene.Routines.StepAll();
        RunHooks(FramePhase.Routines);

        Step(FramePhase.Animators);
        RunHooks(FramePhase.Animators);

        Step(FramePhase.Particles);
        RunHooks(FramePhase.Particles);

        Step(FramePhase.LateUpdate);
        Scene.RunLateUpdates();
        RunHooks(FramePhase.LateUpdate);

        Step(FramePhase.DeferredDestroy);
        Scene.RunDestroys();
        RunHooks(FramePhase.DeferredDestroy);

        Step(FramePhase.WillRender);
        RunHooks(FramePhase.WillRender);

        Step(FramePhase.Layout);
        RunHooks(FramePhase.Layout);

        Step(FramePhase.Draw);
        RunHooks(FramePhase.Draw);
    }

    private void Step(FramePhase phase) => CurrentPhase = phase;

    private void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        _fixedAccumulator += Time.DeltaTime;
        // Cap the catch-up so a stalled frame cannot snowball into ever longer frames.
        var maxSteps = Math.Max(1, (int)Math.Ceiling(Time.MaximumDeltaTime / step));
        var steps = 0;
        while (_fixedAccumulator >= step && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            Time.FixedTime += step;
            steps++;
            Scene.RunFixedUpdates();
            RunHooks(FramePhase.FixedUpdate);
        }
        if (steps == maxSteps) _fixedAccumulator = Math.Min(_fixedAccumulator, step);
    }

    private void RunHooks(FramePhase phase)
    {
        var hooks = _hooks[(int)phase];
        for (var i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { Log.Exception(e, $"frame step {phase}"); }
        }
    }

    private void RemoveHook(int index, Action hook)
    {
        var hooks = _hooks[index];
        var at = Array.IndexOf(hooks, hook);
        if (at < 0) return;
        _hooks[index] = [.. hooks[..at], .. hooks[(at + 1)..]];
    }

    private sealed class HookHandle(Engine engine, int index, Action hook) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            engine.RemoveHook(index, hook);
        }
    }
}
