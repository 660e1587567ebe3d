/*
 * Checks how LifecycleKernel drives the services of a DiContainer: which objects take part, in
 * what order, and what a throwing or departing one does to the rest. Most tests bind small
 * recording services, make a kernel and call its passes by hand. The services append to a shared
 * journal as they are constructed, injected or called, and the test compares the whole list, so a
 * missing, repeated or misplaced call fails it. The last test uses no kernel and runs a
 * LifecycleList directly to check explicit ordering.
 */
using Kiln.Injection;
using Kiln.Tests.App;
using Kiln.Diagnostics;

namespace Kiln.Tests.Injection;

public class LifecycleKernelTests
{
    private sealed class Journal
    {
        public readonly List<string> Entries = [];
        public void Add(string entry) => Entries.Add(entry);
    }

    /// <summary>
    /// Implements four lifecycle interfaces, so a derived class can be bound under all of them at
    /// once. Journal is filled by injection, so a pass that reached a service before its injection
    /// would throw instead of recording.
    /// </summary>
    private abstract class Recorder : IInitializable, ITickable, ILateTickable, IDisposable
    {
        [Inject] protected Journal Journal = null!;
        protected string Name => GetType().Name;
        public virtual void Initialize() => Journal.Add($"init {Name}");
        public virtual void Tick() => Journal.Add($"tick {Name}");
        public virtual void LateTick() => Journal.Add($"late {Name}");
        public virtual void Dispose() => Journal.Add($"dispose {Name}");
    }

    private sealed class First : Recorder;

    /// <summary>
    /// Throws a different message at each stage, which lets the test tell from the log which pass
    /// failed.
    /// </summary>
    private sealed class Faulty : Recorder
    {
        public override void Initialize() => throw new InvalidOperationException("faulty-lifecycle-init");
        public override void Tick() => throw new InvalidOperationException("faulty-lifecycle-tick");
        public override void LateTick() => throw new InvalidOperationException("faulty-lifecycle-late");
        public override void Dispose() => throw new InvalidOperationException("faulty-lifecycle-dispose");
    }

    private sealed class Last : Recorder;

    private sealed class SelfOnly : Recorder;

    [Fact]
    public void Passes_run_in_binding_order_once_per_object_and_one_failure_does_not_stop_the_others()
    {
        using var log = new LogCapture("faulty-lifecycle");
        var container = new DiContainer();
        var journal = new Journal();
        container.Bind<Journal>().FromInstance(journal);
        container.BindInterfacesAndSelfTo<First>();
        container.BindInterfacesTo<Faulty>();
        // SelfOnly implements the same interfaces but is bound under its own type alone, so the
        // passes must leave it out.
        container.Bind<SelfOnly>();
        container.Bind<Last>();
        container.BindInterfacesTo<Last>(); // self and interfaces in two statements: one object
        container.Bind<ITickable>().FromMethod(ctx => ctx.Container.Resolve<Last>()); // and handed out again
        var kernel = new LifecycleKernel(container);

        kernel.Initialize();
        // The second Initialize, like the second Dispose below, must add nothing to the journal.
        kernel.Initialize();
        kernel.Tick();
        kernel.LateTick();
        kernel.Dispose();
        kernel.Dispose();

        Assert.Equal(
            ["init First", "init Last", "tick First", "tick Last", "late First", "late Last", "dispose First", "dispose Last"],
            journal.Entries);
        // Faulty fails once in each of the four passes. Calling it again in the repeated
        // Initialize or Dispose would raise the count above four.
        var logged = log.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Message).ToList();
        Assert.Equal(4, logged.Count);
        foreach (var stage in new[] { "init", "tick", "late", "dispose" })
            Assert.Single(logged, m => m.Contains($"faulty-lifecycle-{stage}") && m.Contains("Faulty"));
    }

    /// <summary>
    /// Removes itself from the list that is being run. The test binds no kernel, so the container
    /// has to supply the very one built around it for the removal to count.
    /// </summary>
    private sealed class FirstFrameOnly(Journal journal, LifecycleKernel kernel) : ITickable
    {
        public void Tick()
        {
            journal.Add("first frame");
            kernel.Tickables.Remove(this);
        }
    }

    private sealed class EveryFrame : Recorder;

    [Fact]
    public void A_tickable_can_leave_during_its_own_tick_without_the_next_one_being_skipped()
    {
        var container = new DiContainer();
        var journal = new Journal();
        container.Bind<Journal>().FromInstance(journal);
        // Made before the two services are bound; they still take part because Initialize comes
        // after the bindings.
        var kernel = new LifecycleKernel(container);
        container.BindInterfacesTo<FirstFrameOnly>();
        container.BindInterfacesTo<EveryFrame>();
        kernel.Initialize();
        // Drops the init entry of EveryFrame, leaving ticks alone to compare.
        journal.Entries.Clear();

        kernel.Tick();
        kernel.Tick();

        // If the removal shifted the list under the running loop, EveryFrame would miss the first
        // frame and one of its two entries would be gone.
        Assert.Equal(["first frame", "tick EveryFrame", "tick EveryFrame"], journal.Entries);
    }

    /// <summary>
    /// Alpha and Beta inject each other. The cycle can be resolved because it runs through fields;
    /// the constructors ask for the journal alone.
    /// </summary>
    private sealed class Alpha : IInitializable
    {
        [Inject] private Beta _beta = null!;
        [Inject] private Journal _journal = null!;
        public Alpha(Journal journal) => journal.Add("construct Alpha");
        /// <summary>
        /// Reads injected fields, so it has to run after they are set. "filled" shows that Beta
        /// already held its Alpha by then.
        /// </summary>
        [Inject] private void Ready() => _journal.Add($"inject Alpha (beta {(_beta.Alpha is null ? "empty" : "filled")})");
        public void Initialize() => _journal.Add("init Alpha");
    }

    private sealed class Beta : IInitializable
    {
        [Inject] public Alpha Alpha = null!;
        [Inject] private Journal _journal = null!;
        public Beta(Journal journal) => journal.Add("construct Beta");
        [Inject] private void Ready() => _journal.Add("inject Beta");
        public void Initialize() => _journal.Add("init Beta");
    }

    [Fact]
    public void Every_service_is_constructed_before_any_is_injected_and_dependencies_are_injected_first()
    {
        var container = new DiContainer();
        var journal = new Journal();
        container.Bind<Journal>().FromInstance(journal);
        container.BindInterfacesAndSelfTo<Alpha>();
        container.BindInterfacesAndSelfTo<Beta>();

        new LifecycleKernel(container).Initialize();

        // Alpha is bound first, so it is constructed and initialized first, but its dependency
        // Beta is injected ahead of it.
        Assert.Equal(
            ["construct Alpha", "construct Beta", "inject Beta", "inject Alpha (beta filled)", "init Alpha", "init Beta"],
            journal.Entries);
    }

    private interface IEarly { void EarlyInitialize(); }
    private sealed record EarlyService(string Name, List<string> Journal) : IEarly { public void EarlyInitialize() => Journal.Add(Name); }
    private sealed record Launch(List<string> Journal) : IEarly { public void EarlyInitialize() => Journal.Add("launch"); }
    private sealed record Late(List<string> Journal) : IEarly { public void EarlyInitialize() => Journal.Add("late"); }

    [Fact]
    public void A_game_pass_runs_by_configured_order_with_unnamed_types_at_zero_keeping_binding_order()
    {
        var journal = new List<string>();
        var container = new DiContainer();
        container.Bind<IEarly>().FromInstance(new Late(journal));
        container.Bind<IEarly>().FromInstance(new EarlyService("audio", journal));
        container.Bind<IEarly>().FromInstance(new Launch(journal));
        container.Bind<IEarly>().FromInstance(new EarlyService("loader", journal));
        // The orders become Launch -100, both EarlyService objects 0 and Late 5. Late is bound
        // first yet runs last, and audio stays ahead of loader because equal orders keep binding
        // order.
        container.Bind<TypeOrder>().FromInstance(new TypeOrder(typeof(Launch), -100));
        container.Bind<TypeOrder>().FromInstance(new TypeOrder(typeof(Late), 5));

        LifecycleList<IEarly>.Ordered(container.ResolveAll<IEarly>(), container.ResolveAll<TypeOrder>())
            .Run(static e => e.EarlyInitialize(), "EarlyInitialize");

        Assert.Equal(["launch", "audio", "loader", "late"], journal);
    }
}
