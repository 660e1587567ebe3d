/*
 * Checks that a SceneContext ties container services into the frames of a headless engine, so that
 * components get their dependencies and bound services tick along with node updates. Compose
 * builds the host, binds the services and initializes the context; each test then adds or resolves
 * objects, drives the host and reads what the shared Clock or the components recorded.
 */
using Kiln.Injection;
using Kiln.Testing;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Tests.Injection;

public class SceneContextTests
{
    private sealed class Clock : ITickable, ILateTickable
    {
        public List<string> Calls = [];
        public void Tick() => Calls.Add("tick");
        public void LateTick() => Calls.Add("late");
    }

    /// <summary>
    /// HadClockAtCreation keeps whether injection came before OnCreate, which a later look at Clock
    /// could not tell.
    /// </summary>
    private sealed class Needy : Behaviour
    {
        [Inject] public Clock Clock = null!;
        public bool HadClockAtCreation;
        protected internal override void OnCreate() => HadClockAtCreation = Clock != null;
        protected internal override void OnUpdate() => Clock.Calls.Add("update");
    }

    private sealed class Runner : Behaviour
    {
        [Inject] public Clock Clock = null!;
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The bindings go in before Initialize. The Clock returned is the container's single instance,
    /// so a test reads the same Calls list that the frames write to.
    /// </summary>
    private static (HeadlessHost Host, SceneContext Context, Clock Clock) Compose()
    {
        var host = new HeadlessHost();
        var context = new SceneContext(host.Engine, new DiContainer());
        context.Container.BindInterfacesAndSelfTo<Clock>().AsSingle();
        context.Container.Bind<Runner>().FromNewComponentOnNewNode().AsSingle();
        context.Initialize();
        return (host, context, context.Container.Resolve<Clock>());
    }

    [Fact]
    public void Template_components_are_injected_before_creation_also_when_stored_inactive()
    {
        var (host, _, clock) = Compose();
        var template = new DelegateTemplate(() =>
        {
            var root = new Node("window");
            root.SetActive(false);
            root.AddComponent<Needy>();
            return root;
        });
        var window = host.Scene.Instantiate(template);
        var needy = window.GetComponent<Needy>()!;
        Assert.NotNull(needy.Clock);
        // Still false because OnCreate has not run on the inactive window, though Clock is already
        // set. Activation runs it, and the flag turning true shows that injection came first.
        Assert.False(needy.HadClockAtCreation);
        window.SetActive(true);
        Assert.True(needy.HadClockAtCreation);
        Assert.Same(clock, needy.Clock);
    }

    [Fact]
    public void Ticks_run_after_updates_and_late_ticks_after_late_updates()
    {
        var (host, context, clock) = Compose();
        host.CreateNode().AddComponent<Needy>();
        host.Step();
        Assert.Equal(["update", "tick", "late"], clock.Calls);
        // Takes the clock out of the tick list alone; it goes on receiving LateTick.
        context.Kernel.Tickables.Remove(clock);
        clock.Calls.Clear();
        host.Step();
        Assert.Equal(["update", "late"], clock.Calls);
    }

    [Fact]
    public void A_service_bound_as_a_new_component_lives_on_its_own_node_and_updates()
    {
        var (host, context, clock) = Compose();
        var runner = context.Container.Resolve<Runner>();
        Assert.Same(clock, runner.Clock);
        Assert.True(runner.Node.ActiveInHierarchy);
        Assert.Contains(runner.Node, host.Scene.Roots);
        // The test never adds the Runner to a node itself, so two updates in two frames show that
        // the container's node is driven like any other.
        host.Step(2);
        Assert.Equal(2, runner.Updates);
    }
}
