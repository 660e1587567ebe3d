using Kiln.Animation;
using Kiln.Audio;
using Kiln.Diagnostics;
using Kiln.EventSystems;
using Kiln.Layout;
using Kiln.Particles;
using Kiln.Scenes;
using Kiln.Time;
using Kiln.UI;

namespace Kiln.Runtime;

/// <summary>
/// One running engine: its clock and frame time, its scene, the application events, its systems and
/// the frame loop. A host (the desktop window, or the headless host of tests) builds it with the
/// backends it runs on and calls <see cref="RunFrame"/> once per frame on the main thread.
/// <para>
/// The systems are made in the constructor, each once, in this order: <see cref="Scene"/>,
/// <see cref="Layout"/>, <see cref="Ui"/> (which draws through the renderer and lays text out in the
/// font), <see cref="Events"/> (which hit-tests what the UI drew), <see cref="Audio"/>, then the step
/// lists of animators and particle systems. Each frame runs these steps in this order:
/// </para>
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
/// <item>late updates, then late ticks, then the audio sources and the audio backend (so they see
/// every start and stop of the frame);</item>
/// <item>deferred destroys;</item>
/// <item>the canvases' will-render event; layout; draw.</item>
/// </list>
/// Within a step the engine's own work comes first and hooks (<see cref="AddHook"/>) follow in the
/// order they were added. A callback that throws is logged with its stack trace and the frame goes on.
/// </summary>
public sealed class Engine
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly Action[][] _hooks;
    private readonly Action _input, _audio, _willRender, _layout, _draw;
    private double _fixedAccumulator;

    public Engine(IClock clock, EngineBackends backends)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(backends);
        _hooks = new Action[PhaseCount][];
        for (var i = 0; i < PhaseCount; i++) _hooks[i] = [];
        Clock = clock;
        Backends = backends;
        Time = new EngineTime(Clock);
        Scene = new Scene(this);
        Layout = new LayoutRebuilder();
        Ui = new UiSystem(this, backends.Screen, backends.Renderer, backends.Font);
        Events = new EventSystem(this, Ui, backends.Input);
        Audio = new AudioSystem(this, backends.Audio);
        Animators = new FrameStepList<Animator>(this,
            static (animator, time) => animator.Update(animator.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime));
        Particles = new FrameStepList<ParticleSystem>(this,
            static (system, time) => system.Simulate(system.Main.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime));
        // Made once: a frame allocates nothing.
        _input = Events.RunInput;
        _audio = Audio.Step;
        _willRender = Ui.RunWillRender;
        _layout = Layout.Run;
        _draw = Ui.RunDraw;
    }

    public IClock Clock { get; }

    /// <summary>The backends the host handed in.</summary>
    public EngineBackends Backends { get; }

    /// <summary>
    /// The device's date and time, for what is stamped or compared in wall-clock time (time-outs of
    /// cached resources, save stamps); <see cref="Clock"/> stays the monotonic source of frame time.
    /// The headless host replaces it with a clock that follows its manual one.
    /// </summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    public EngineTime Time { get; }

    public Scene Scene { get; }

    /// <summary>Rebuilds changed layouts in the layout step.</summary>
    public LayoutRebuilder Layout { get; }

    /// <summary>Canvases, sorting layers, the will-render event and drawing.</summary>
    public UiSystem Ui { get; }

    /// <summary>Pointer and key input turned into events on UI nodes, in the input step.</summary>
    public EventSystem Events { get; }

    /// <summary>The audio sources, stepped after the late updates, and the master volume.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Enabled animators, stepped in the animator step.</summary>
    internal FrameStepList<Animator> Animators { get; }

    /// <summary>Enabled particle systems, stepped in the particle step.</summary>
    internal FrameStepList<ParticleSystem> Particles { get; }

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
        Run(_input, FramePhase.Input);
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
        Animators.Step();
        RunHooks(FramePhase.Animators);

        Step(FramePhase.Particles);
        Particles.Step();
        RunHooks(FramePhase.Particles);

        Step(FramePhase.LateUpdate);
        Scene.RunLateUpdates();
        RunHooks(FramePhase.LateUpdate);
        Run(_audio, FramePhase.LateUpdate);

        Step(FramePhase.DeferredDestroy);
        Scene.RunDestroys();
        RunHooks(FramePhase.DeferredDestroy);

        Step(FramePhase.WillRender);
        Run(_willRender, FramePhase.WillRender);
        RunHooks(FramePhase.WillRender);

        Step(FramePhase.Layout);
        Run(_layout, FramePhase.Layout);
        RunHooks(FramePhase.Layout);

        Step(FramePhase.Draw);
        Run(_draw, FramePhase.Draw);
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
        for (var i = 0; i < hooks.Length; i++) Run(hooks[i], phase);
    }

    private static void Run(Action work, FramePhase phase)
    {
        try { work(); }
        catch (Exception e) { Log.Exception(e, $"frame step {phase}"); }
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
