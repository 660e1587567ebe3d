/*
 * Checks the dependency container: how it resolves cycles, reports errors, picks bindings per
 * consumer, collects lists, shares or repeats objects, and builds them from methods, factories and
 * scene components. Small private classes form the object graphs, and each test sets up its own
 * container, binds types and then resolves them. Resolve asks for a bound contract, Instantiate
 * builds a type that needs no binding, and InjectInto fills an existing object. Failures are
 * expected as InjectionException, with tests looking for the parts of the message that help to
 * find the cause.
 */
using Kiln.Injection;
using Kiln.App;
using Kiln.Scenes;

namespace Kiln.Tests.Injection;

public class DiContainerTests
{
    // ---- cycles and two-phase creation ----

    private sealed class Hub
    {
        /// <summary>
        /// Hub takes everything through members, so it can be constructed before its dependencies
        /// exist. That is what lets the cycle through Rim's constructor be resolved.
        /// </summary>
        [Inject] public Spoke Spoke = null!;
        [Inject] private Rim _rim = null!;
        public Rim Rim => _rim;
    }

    private sealed class Spoke
    {
        [Inject] public Hub Hub { get; private set; } = null!;
        /// <summary>
        /// Records what Setup was given, so the test can check injection through a method
        /// parameter.
        /// </summary>
        public Rim? RimSeenBySetup;

        [Inject]
        private void Setup(Rim rim) => RimSeenBySetup = rim;
    }

    private sealed class Rim(Hub hub)
    {
        /// <summary>
        /// This reference comes through the constructor, so a Hub must already exist when Rim is
        /// created, even if its own members are not filled yet.
        /// </summary>
        public Hub Hub { get; } = hub;
        [Inject] public Spoke Spoke = null!;
    }

    [Fact]
    public void Mutual_references_through_members_and_a_constructor_resolve_to_the_shared_singles()
    {
        var container = new DiContainer();
        container.Bind<Hub>().AsSingle();
        container.Bind<Spoke>().AsSingle();
        container.Bind<Rim>().AsSingle();

        // One call walks the whole graph. Hub is constructed first, then filled. Spoke gets that
        // same unfinished Hub, and Rim gets it through its constructor. If unfinished singles were
        // not shared, the container would make second copies or loop.
        var hub = container.Resolve<Hub>();

        Assert.Same(hub, hub.Spoke.Hub);
        Assert.Same(hub, hub.Rim.Hub);
        Assert.Same(hub.Spoke, hub.Rim.Spoke);
        Assert.Same(hub.Rim, hub.Spoke.RimSeenBySetup);
        Assert.Same(hub.Rim, container.Resolve<Rim>());
    }

    /// <summary>
    /// Each constructor needs the finished other object, so neither can be created first and there
    /// is no member through which the cycle could be closed later.
    /// </summary>
    private sealed class Chicken(Egg egg) { public Egg Egg { get; } = egg; }
    private sealed class Egg(Chicken chicken) { public Chicken Chicken { get; } = chicken; }

    [Fact]
    public void A_cycle_through_constructors_alone_is_reported_with_its_chain()
    {
        var container = new DiContainer();
        container.Bind<Chicken>().AsSingle();
        container.Bind<Egg>().AsSingle();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<Chicken>());

        // The chain starts and ends with the same type, so the message shows the whole loop.
        Assert.Contains("Chicken -> Egg -> Chicken", error.Message);
    }

    private sealed class Nested
    {
        [Inject] public Nested Other = null!;
    }

    [Fact]
    public void A_transient_that_needs_another_of_its_kind_is_reported_not_looped()
    {
        var container = new DiContainer();
        // Each transient needs a fresh one for its own member, which would go on without end if
        // the container did not detect it.
        container.Bind<Nested>().AsTransient();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<Nested>());

        Assert.Contains("Nested", error.Message);
    }

    // ---- missing and optional ----

    private interface IMissing;

    private sealed class NeedsMissing
    {
        [Inject] public IMissing Missing = null!;
    }

    private sealed class MayUseMissing(int retries = 3)
    {
        /// <summary>
        /// No int is bound in the test, so the parameter's default of 3 has to be used.
        /// </summary>
        public int Retries { get; } = retries;
        [Inject(Optional = true)] public IMissing? Missing = null;
        /// <summary>
        /// The initial value shows that an optional member is skipped when nothing is bound, not
        /// overwritten with null.
        /// </summary>
        [Inject(Optional = true)] public string? Name { get; set; } = "kept";
    }

    [Fact]
    public void A_missing_dependency_names_the_consumer_and_the_type_and_optional_sites_are_left_alone()
    {
        var container = new DiContainer();
        container.Bind<NeedsMissing>().AsSingle();
        container.Bind<MayUseMissing>().AsSingle();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<NeedsMissing>());
        // The message must name the missing type, the class that wanted it and the member, which
        // together lead to the faulty binding.
        Assert.Contains("IMissing", error.Message);
        Assert.Contains("NeedsMissing", error.Message);
        Assert.Contains("field 'Missing'", error.Message);

        var optional = container.Resolve<MayUseMissing>();
        Assert.Null(optional.Missing);
        Assert.Equal("kept", optional.Name);
        Assert.Equal(3, optional.Retries);

        // TryResolve reports the same absence by returning false and null, without an exception.
        Assert.False(container.TryResolve<IMissing>(out var none));
        Assert.Null(none);
    }

    // ---- per-consumer bindings ----

    private sealed record Settings(string Name);

    private class Special
    {
        [Inject] public Settings Settings = null!;
    }

    /// <summary>
    /// Inherits the injected field and adds nothing, to show that a condition on a base class also
    /// covers classes derived from it.
    /// </summary>
    private sealed class MoreSpecial : Special;

    private sealed class Ordinary
    {
        [Inject] public Settings Settings = null!;
    }

    [Fact]
    public void A_binding_for_one_consumer_wins_for_it_and_is_invisible_to_others()
    {
        var container = new DiContainer();
        container.Bind<Settings>().FromInstance(new Settings("general"));
        container.Bind<Settings>().FromInstance(new Settings("special")).WhenInjectedInto<Special>();

        Assert.Equal("special", container.Instantiate<Special>().Settings.Name);
        Assert.Equal("special", container.Instantiate<MoreSpecial>().Settings.Name);
        Assert.Equal("general", container.Instantiate<Ordinary>().Settings.Name);
        // A direct Resolve has no consumer, so the conditional binding cannot match and the
        // general one is used.
        Assert.Equal("general", container.Resolve<Settings>().Name);
    }

    [Fact]
    public void A_binding_only_for_one_consumer_is_missing_for_everyone_else()
    {
        var container = new DiContainer();
        container.Bind<Settings>().FromInstance(new Settings("special")).WhenInjectedInto<Special>();

        Assert.Equal("special", container.Instantiate<Special>().Settings.Name);
        Assert.Throws<InjectionException>(() => container.Instantiate<Ordinary>());
        // With only a conditional binding present, the contract counts as unbound for a direct
        // request too.
        Assert.False(container.TryResolve<Settings>(out _));
    }

    // ---- lists ----

    private interface ICreator;
    private sealed class GenericCreator : ICreator;
    private sealed class AttacksCreator : ICreator;
    private sealed class ThirdCreator : ICreator;

    private sealed class CreatorUser
    {
        /// <summary>
        /// The same contract is asked for in the four collection shapes that the container fills.
        /// </summary>
        [Inject] public List<ICreator> AsList = null!;
        [Inject] public IReadOnlyList<ICreator> AsReadOnly = null!;
        [Inject] public IEnumerable<ICreator> AsEnumerable = null!;
        [Inject] public ICreator[] AsArray = null!;
    }

    [Fact]
    public void Several_concretes_of_one_contract_arrive_as_lists_in_binding_order()
    {
        var parent = new DiContainer();
        // Bound in the parent, to show that a list combines both containers with the parent's
        // entries first.
        parent.Bind<ICreator>().To<ThirdCreator>();
        var container = new DiContainer(parent);
        container.Bind<ICreator>().To<GenericCreator>().AsSingle();
        container.Bind<ICreator>().To<AttacksCreator>().AsSingle();

        var user = container.Instantiate<CreatorUser>();
        Type[] expected = [typeof(ThirdCreator), typeof(GenericCreator), typeof(AttacksCreator)];

        Assert.Equal(expected, user.AsList.Select(c => c.GetType()));
        Assert.Equal(expected, user.AsReadOnly.Select(c => c.GetType()));
        Assert.Equal(expected, user.AsEnumerable.Select(c => c.GetType()));
        Assert.Equal(expected, user.AsArray.Select(c => c.GetType()));
        Assert.Equal(expected, container.ResolveAll<ICreator>().Select(c => c.GetType()));
        // The list is built anew, but a single inside it is the same object each time. Index 1 is
        // GenericCreator, behind the parent's entry.
        Assert.Same(user.AsList[1], container.ResolveAll<ICreator>()[1]);

        // Asking for one object while the container has two of its own candidates is an error, so
        // the container does not quietly choose one.
        var error = Assert.Throws<InjectionException>(() => container.Resolve<ICreator>());
        Assert.Contains("several bindings", error.Message);
    }

    [Fact]
    public void A_list_of_an_unbound_contract_is_empty()
    {
        var container = new DiContainer();

        // For collections nothing bound means an empty list, whereas asking for one unbound object
        // throws.
        Assert.Empty(container.Instantiate<CreatorUser>().AsList);
        Assert.Empty(container.ResolveAll<ICreator>());
    }

    // ---- duplicates ----

    private interface IService;
    private interface IOther;
    private sealed class Service : IService, IOther;

    /// <summary>
    /// The key is the contract name that the error must mention, and the action makes the clashing
    /// bindings. Overlaps count however they arise: through a different scope, through binding all
    /// interfaces, through the same instance given twice, or through the same consumer condition
    /// given twice.
    /// </summary>
    public static TheoryData<string, Action<DiContainer>> Duplicates => new()
    {
        { "IService", c => { c.Bind<IService>().To<Service>(); c.Bind<IService>().To<Service>(); } },
        { "Service", c => { c.BindInterfacesAndSelfTo<Service>(); c.BindInterfacesAndSelfTo<Service>(); } },
        { "IOther", c => { c.Bind<IOther>().To<Service>().AsTransient(); c.BindInterfacesTo<Service>(); } },
        { "Settings", c => { var s = new Settings("x"); c.Bind<Settings>().FromInstance(s); c.Bind<Settings>().FromInstance(s); } },
        { "ICreator", c => { c.Bind<ICreator>().To<GenericCreator>().WhenInjectedInto<Special>(); c.Bind<ICreator>().To<GenericCreator>().WhenInjectedInto<Special>(); } },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_second_binding_of_one_concrete_for_one_contract_is_refused(string contract, Action<DiContainer> bind)
    {
        var container = new DiContainer();

        // The container is also queried inside the assertion, so the refusal is caught whether it
        // comes while binding or only when the bindings are first used.
        var error = Assert.Throws<InjectionException>(() => { bind(container); container.HasBinding<object>(); });

        Assert.Contains("Duplicate binding", error.Message);
        Assert.Contains(contract, error.Message);
    }

    [Fact]
    public void Distinct_instances_and_distinct_consumers_are_not_duplicates()
    {
        var container = new DiContainer();
        // Two instances of one type are two separate entries, and one concrete with and without a
        // consumer condition is no clash either.
        container.Bind<Settings>().FromInstance(new Settings("a"));
        container.Bind<Settings>().FromInstance(new Settings("b"));
        container.Bind<ICreator>().To<GenericCreator>();
        container.Bind<ICreator>().To<GenericCreator>().WhenInjectedInto<Special>();

        Assert.Equal(["a", "b"], container.ResolveAll<Settings>().Select(s => s.Name));
    }

    [Fact]
    public void An_abstract_contract_without_a_concrete_is_refused()
    {
        var container = new DiContainer();
        // Without To, the contract itself is taken as the type to build, and an interface cannot
        // be built.
        container.Bind<IService>();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<IService>());

        Assert.Contains("abstract", error.Message);
    }

    // ---- scopes and contracts ----

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Single_shares_one_object_and_transient_gives_each_injection_its_own(bool transient, bool shared)
    {
        var container = new DiContainer();
        // No scope is named here, so the row with transient set to false shows that sharing is the
        // default.
        var binder = container.Bind<IService>().To<Service>();
        if (transient) binder.AsTransient();

        var first = container.Resolve<IService>();
        var second = container.Resolve<IService>();

        Assert.Equal(shared, ReferenceEquals(first, second));
    }

    [Fact]
    public void Self_and_interfaces_is_one_object_for_every_contract_and_separate_statements_share_it()
    {
        var container = new DiContainer();
        // One statement covers the class and its two interfaces, and all three must lead to a
        // single object.
        container.BindInterfacesAndSelfTo<Service>();

        var self = container.Resolve<Service>();
        Assert.Same(self, container.Resolve<IService>());
        Assert.Same(self, container.Resolve<IOther>());

        // The same result from two separate statements: the shared object belongs to the concrete
        // type, not to the statement that bound it.
        var other = new DiContainer();
        other.Bind<Service>();
        other.Bind<IService>().To<Service>();
        Assert.Same(other.Resolve<Service>(), other.Resolve<IService>());
    }

    [Fact]
    public void Interfaces_only_does_not_bind_the_concrete_type()
    {
        var container = new DiContainer();
        container.BindInterfacesTo<Service>();

        // The interfaces still share one object, although the class behind them cannot be asked
        // for by its own type.
        Assert.Same(container.Resolve<IService>(), container.Resolve<IOther>());
        Assert.False(container.TryResolve<Service>(out _));
    }

    // ---- sources ----

    private sealed class Consumer
    {
        [Inject] public Settings Settings = null!;
    }

    [Fact]
    public void A_method_binding_sees_its_consumer_and_runs_once_when_single()
    {
        var container = new DiContainer();
        var calls = 0;
        // ConsumerType is null when there is no consumer, as in a direct Resolve, and the name
        // then falls back to "top".
        container.Bind<Settings>().FromMethod(ctx => { calls++; return new Settings(ctx.ConsumerType?.Name ?? "top"); });

        Assert.Equal("Consumer", container.Instantiate<Consumer>().Settings.Name);
        // A second run of the method would give "top" here. Getting "Consumer" again, with one
        // call counted, shows that the first result was kept.
        Assert.Equal("Consumer", container.Resolve<Settings>().Name);
        Assert.Equal(1, calls);
    }

    private sealed class Tweener
    {
        [Inject] public Settings Settings = null!;

        /// <summary>
        /// An empty class is enough, since Create comes from the base. Having its own type lets
        /// consumers ask for this factory by name.
        /// </summary>
        public sealed class Factory : PlaceholderFactory<Tweener>;
    }

    private sealed class TweenerBuilder(Settings settings) : IFactory<Tweener>
    {
        public int Made;
        /// <summary>
        /// Copies the injected settings with another name, so a test can tell objects made here
        /// from those the container builds itself.
        /// </summary>
        public Tweener Create() { Made++; return new Tweener { Settings = settings with { Name = "built" } }; }
    }

    private sealed class TweenUser
    {
        [Inject] public Tweener.Factory Factory = null!;
    }

    [Fact]
    public void A_placeholder_factory_makes_a_new_injected_object_per_call()
    {
        var container = new DiContainer();
        container.Bind<Settings>().FromInstance(new Settings("shared"));
        container.BindFactory<Tweener, Tweener.Factory>();

        // TweenUser is not bound. The factory reaches it by injection, the way ordinary code would
        // get it.
        var factory = container.Instantiate<TweenUser>().Factory;
        var first = factory.Create();
        var second = factory.Create();

        Assert.NotSame(first, second);
        Assert.Equal("shared", first.Settings.Name);
        // The factory itself is shared, while each call to Create gives a new object.
        Assert.Same(factory, container.Resolve<Tweener.Factory>());
    }

    [Fact]
    public void A_placeholder_factory_can_hand_its_calls_to_a_custom_factory()
    {
        var container = new DiContainer();
        container.Bind<Settings>().FromInstance(new Settings("shared"));
        // The factory type that consumers see stays the same, and only the way it makes objects
        // changes.
        container.BindFactory<Tweener, Tweener.Factory>().FromFactory<TweenerBuilder>();

        var factory = container.Resolve<Tweener.Factory>();

        // "built" was set by the custom factory. It would read "shared" if the container injected
        // the member again after the call.
        Assert.Equal("built", factory.Create().Settings.Name);
        Assert.NotSame(factory.Create(), factory.Create());
    }

    [Fact]
    public void A_factory_binding_makes_singles_once_and_transients_per_injection()
    {
        var container = new DiContainer();
        container.Bind<Settings>().FromInstance(new Settings("shared"));
        // As a transient, the binding runs the factory for each request, so the two resolved
        // objects differ.
        container.Bind<Tweener>().FromFactory<TweenerBuilder>().AsTransient();

        Assert.NotSame(container.Resolve<Tweener>(), container.Resolve<Tweener>());
        Assert.Equal("built", container.Resolve<Tweener>().Settings.Name);
    }

    private sealed class Processor
    {
        [Inject] public Settings Settings = null!;
    }

    [Fact]
    public void A_new_component_is_made_by_the_scene_hook_injected_and_then_handed_back()
    {
        var container = new DiContainer();
        var made = new List<Type>();
        var injected = new List<(object Component, bool HadSettings)>();
        // The container leaves creation to this hook, and the hook makes the object without
        // filling its members.
        container.NewComponentCreator = type => { made.Add(type); return Activator.CreateInstance(type)!; };
        // Notes at the moment of the callback whether Settings was set, which proves that
        // injection comes before the component is handed back.
        container.ComponentInjected = c => injected.Add((c, ((Processor)c).Settings != null));
        container.Bind<Settings>().FromInstance(new Settings("x"));
        container.Bind<Processor>().FromNewComponentOnNewNode();

        var processor = container.Resolve<Processor>();

        Assert.Same(processor, container.Resolve<Processor>());
        Assert.Equal([typeof(Processor)], made);
        // Exactly one entry, although the component was resolved twice, because it is a single.
        Assert.Equal([((object)processor, true)], injected);
    }

    [Fact]
    public void A_new_component_without_a_scene_hook_is_a_clear_error()
    {
        var container = new DiContainer();
        container.Bind<Processor>().FromNewComponentOnNewNode();

        var error = Assert.Throws<InjectionException>(() => container.Resolve<Processor>());

        // The message names the property that has to be set, which points straight to the missing
        // setup.
        Assert.Contains("NewComponentCreator", error.Message);
    }

    // ---- injecting objects made elsewhere, installers, parents ----

    private sealed class TemplateComponent
    {
        /// <summary>
        /// A private field and a property, to show that both kinds of member are filled from
        /// outside.
        /// </summary>
        [Inject] private Settings _settings = null!;
        [Inject] public DiContainer Container { get; set; } = null!;
        public Settings Settings => _settings;
    }

    [Fact]
    public void InjectInto_fills_the_members_of_an_existing_object()
    {
        var container = new DiContainer();
        container.Bind<Settings>().FromInstance(new Settings("x"));
        var component = new TemplateComponent();

        container.InjectInto(component);

        Assert.Equal("x", component.Settings.Name);
        // The container was never bound, yet it can be injected, and what arrives is the one that
        // did the injecting.
        Assert.Same(container, component.Container);
    }

    private sealed class SampleInstaller : Installer
    {
        /// <summary>
        /// Container must be set before this runs, which Install takes care of. Bindings made here
        /// go straight into the container being installed.
        /// </summary>
        public override void InstallBindings()
        {
            Container.Bind<Settings>().FromInstance(new Settings("installed"));
            Container.BindInterfacesAndSelfTo<Service>();
        }
    }

    [Fact]
    public void An_installer_gets_the_container_and_adds_its_bindings()
    {
        var container = new DiContainer();

        container.Install<SampleInstaller>();

        Assert.Equal("installed", container.Resolve<Settings>().Name);
        Assert.Same(container.Resolve<Service>(), container.Resolve<IService>());
    }

    [Fact]
    public void A_child_container_falls_back_to_its_parent_and_its_own_binding_wins()
    {
        var parent = new DiContainer();
        parent.Bind<Settings>().FromInstance(new Settings("project"));
        parent.BindInterfacesAndSelfTo<Service>();
        var child = new DiContainer(parent);
        child.Bind<Settings>().FromInstance(new Settings("scene"));

        // Both containers bind Settings, and the child's own binding hides the parent's. It is not
        // an ambiguity, unlike two bindings within one container.
        Assert.Equal("scene", child.Resolve<Settings>().Name);
        // The child has no binding for IService, so the parent answers and keeps the single.
        // Parent and child therefore return the same object.
        Assert.Same(parent.Resolve<IService>(), child.Resolve<IService>());
    }
}
