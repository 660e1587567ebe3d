/*
 * Tests coin flights on two levels. BareFlight gives a DirectedCurrencyParticleHost and a particle
 * system whose Update the test calls by hand, to check delay, steering and arrival reports in
 * exact numbers. FlightRig builds the whole chain: CoinAnimView takes a state, UIAnimationView
 * spawns a pooled host with an effect from a template, and arrivals come back as window events and
 * vibration calls. The rig's flights advance with the scene's frames, so these tests step the host
 * until AnimationPool, the list of running flights, is empty.
 */
using System.Numerics;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.pools;
using qmx.core.ui;
using qmx.strategy.animation;
using Vessa.App;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Animations;

public class CoinFlightTests
{
    private readonly AnimationScene _scene = new();

    [Fact]
    public void A_flight_waits_half_a_second_then_steers_every_particle_and_its_time_grows_once_per_particle()
    {
        var (host, system) = BareFlight(new Vector3(0f, 100f, 0f), speed: 40f);
        _scene.Host.FrameSeconds = 0.125f;
        // One step at the new frame length, so the Time object shared with the flight reports
        // 0.125 s to the updates called by hand below.
        _scene.Host.Step();
        system.SetParticles([Still(0f, 0f), Still(0f, -20f), Still(30f, 100f)]);

        // 0.5 s of delay: four frames of 0.125 s, and the frame at exactly 0 still waits.
        for (var i = 0; i < 5; i++) host.Update();
        Assert.Equal(0f, host.SteeringTime);
        Assert.Equal([new Vector3(0f, 0f, 0f), new Vector3(0f, -20f, 0f), new Vector3(30f, 100f, 0f)], Positions(system));

        host.Update();

        // One update steers three particles and adds the frame time for each of them: 3 × 0.125 =
        // 0.375 s.
        Assert.Equal(3 * 0.125f, host.SteeringTime);
        // 40 units a second for 0.125 s: 5 units straight at the target.
        Assert.Equal([new Vector3(0f, 5f, 0f), new Vector3(0f, -15f, 0f), new Vector3(25f, 100f, 0f)], Positions(system));
    }

    [Fact]
    public void The_first_arrival_and_the_last_once_every_system_is_empty_are_each_reported_once()
    {
        var (host, system) = BareFlight(Vector3.Zero, speed: 600f);
        var reports = new List<int>();
        host.ParticleArrived += reports.Add;
        _scene.Host.Step();
        system.SetParticles([Still(0.5f, 0f), Still(305f, 0f)]);
        // At 1/60 s a frame the delay takes 30 updates, which leaves about ten for steering. The
        // far particle has then covered at most 100 of its 305 units, so just the first arrival is
        // reported.
        for (var i = 0; i < 40; i++) host.Update(); // past the delay

        // The near one lands at once and dies; the far one flies 10 units a frame and lands when one
        // step would carry it there (5 units short it would otherwise step over the target for good).
        Assert.Equal([DirectedCurrencyParticleHost.FIRST_PARTICLE], reports);
        // The particle system advances with the scene step and the flight with the manual update,
        // so both are needed per frame. Some 21 frames finish the trip; the limit of 60 keeps a
        // failure from looping forever.
        for (var frame = 0; frame < 60 && reports.Count < 2; frame++)
        {
            _scene.Host.Step();
            host.Update();
        }

        Assert.Equal([DirectedCurrencyParticleHost.FIRST_PARTICLE, DirectedCurrencyParticleHost.LAST_PARTICLE], reports);
        Assert.Equal(0, system.ParticleCount);
        // More frames with an empty system must not repeat the last report, so the count stays at
        // 2.
        _scene.Host.Step(5);
        for (var i = 0; i < 5; i++) host.Update();
        Assert.Equal(2, reports.Count);
        Assert.True(host.Dispose());
    }

    [Fact]
    public void A_coin_splash_reports_its_first_and_last_arrival_to_the_window_with_the_views_state_and_vibrates_around_them()
    {
        var rig = new FlightRig(_scene);
        var state = rig.Splash(new Vector2(0f, -300f));
        _scene.Host.Step(); // the view renders its new record in its frame step
        Assert.Single(rig.Flights.AnimationPool!);

        // The limit of 600 frames is ten seconds at 1/60 s, far more than a flight needs.
        Assert.True(_scene.Host.StepUntil(() => rig.Flights.AnimationPool!.Count == 0, maxFrames: 600), "the flight never ended");

        Assert.Equal([CoinAnimView.EventFirstParticleArrived, CoinAnimView.EventLastParticleArrived], rig.Events.Select(e => e.EventSubtype));
        // The event hands back the state given to Splash as its data, and its event type is null.
        Assert.All(rig.Events, e => Assert.Equal((state, (string?)null), ((CoinAnimView.ViewData)e.Data!, e.EventType)));
        // The same call both opens and closes the trickle, so two equal entries mean one start and
        // one end.
        Assert.Equal([VibrationController.TYPE.COIN_TRICKLE, VibrationController.TYPE.COIN_TRICKLE], _scene.Vibration.Calls);
        // The last report came once the coins were gone, and the retired flight's object is hidden for reuse.
        Assert.Equal(0, rig.ParticlesAtLastArrival);
        var effect = Assert.Single(rig.Flights.Node.Children);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(1, rig.Built);
    }

    [Fact]
    public void A_second_spawn_with_the_same_id_replays_the_flight_and_a_retired_host_is_reused_without_instantiating()
    {
        var rig = new FlightRig(_scene);
        rig.Flights.Spawn(7, new Vector3(0f, -300f, 0f), rig.Counter.Position, rig.Template, 1500);
        // 40 frames are about 0.67 s, past the half-second delay, so steering is under way when
        // the second spawn comes.
        _scene.Host.Step(40);
        var host = Assert.Single(rig.Flights.AnimationPool!);
        var steering = host.SteeringTime;
        Assert.True(steering > 0f);

        rig.Flights.Spawn(7, new Vector3(0f, 300f, 0f), rig.Counter.Position, rig.Template, 1600);

        // A spawn with the id of a running flight keeps its host, and neither the steering time
        // nor the sorting order changes: it stays at 1500 although 1600 was passed.
        Assert.Same(host, Assert.Single(rig.Flights.AnimationPool!));
        Assert.Equal(steering, host.SteeringTime);
        Assert.Equal(1500, host.ParticleSystems!.Single().GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.True(_scene.Host.StepUntil(() => rig.Flights.AnimationPool!.Count == 0, maxFrames: 600));

        // Back in the pool with its effect object: the next splash uses both.
        var effect = host.PooledKilnObject;
        rig.Flights.Spawn(8, new Vector3(0f, -300f, 0f), rig.Counter.Position, rig.Template, 1601);
        Assert.Same(host, Assert.Single(rig.Flights.AnimationPool!));
        Assert.Same(effect, host.PooledKilnObject);
        Assert.True(effect!.ActiveSelf);
        // A new id taking a host from the pool does get its own sorting order, unlike the replay
        // above, while Built stays at 1 because the old effect object is switched on again.
        Assert.Equal(1601, host.ParticleSystems!.Single().GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.Equal(1, rig.Built);
        Assert.True(_scene.Host.StepUntil(() => rig.Flights.AnimationPool!.Count == 0, maxFrames: 600));
        Assert.Equal(1, rig.Built);
    }

    [Fact]
    public void Disabling_mid_flight_empties_the_pool_and_closes_the_trickle_once_without_a_last_arrival()
    {
        var rig = new FlightRig(_scene);
        rig.Splash(new Vector2(0f, -300f));
        // Waits for the first arrival, so the trickle is open and the last arrival still
        // outstanding when the root is disabled.
        Assert.True(_scene.Host.StepUntil(() => rig.Events.Count == 1, maxFrames: 600));

        rig.Root.SetActive(false);

        Assert.Empty(rig.Flights.AnimationPool!);
        // The second call comes from the disable itself. Without it the toggle would stay open and
        // later splashes would be out of step.
        Assert.Equal([VibrationController.TYPE.COIN_TRICKLE, VibrationController.TYPE.COIN_TRICKLE], _scene.Vibration.Calls);
        rig.Root.SetActive(true);
        // 300 frames are five seconds, enough for a flight that wrongly survived the disable to
        // show itself.
        _scene.Host.Step(300);
        Assert.Empty(rig.Flights.AnimationPool!);
        Assert.Equal([CoinAnimView.EventFirstParticleArrived], rig.Events.Select(e => e.EventSubtype));
        Assert.Equal(2, _scene.Vibration.Calls.Count);

        // A disable with no trickle open makes no call, and the next splash toggles in step again.
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.Equal(2, _scene.Vibration.Calls.Count);
        rig.Splash(new Vector2(0f, -200f));
        // One event from the cut-off flight plus two from this full one make three, and the
        // vibration calls go from two to four.
        Assert.True(_scene.Host.StepUntil(() => rig.Events.Count == 3, maxFrames: 600));
        Assert.Equal(4, _scene.Vibration.Calls.Count);
    }

    [Fact]
    public void A_spawn_without_a_template_or_a_usable_pooled_effect_is_skipped_with_a_warning()
    {
        var rig = new FlightRig(_scene);
        using var log = new LogCapture();
        // With an empty pool and no template there is nothing to show, so the spawn adds no flight
        // and logs one warning.
        rig.Flights.Spawn(1, Vector3.Zero, rig.Counter.Position, null, 1500);
        Assert.Empty(rig.Flights.AnimationPool!);
        Assert.Equal(1, log.Count("no effect template and no pooled effect"));

        // A pooled host whose effect went with its window counts as having none.
        rig.Flights.Spawn(2, Vector3.Zero, rig.Counter.Position, rig.Template, 1500);
        var host = Assert.Single(rig.Flights.AnimationPool!);
        Assert.True(_scene.Host.StepUntil(() => rig.Flights.AnimationPool!.Count == 0, maxFrames: 600));
        // Destroys the effect while its host waits in the pool, then gives the engine a frame
        // before the next spawn.
        KilnObject.Destroy(host.PooledKilnObject);
        _scene.Host.Step();
        rig.Flights.Spawn(3, Vector3.Zero, rig.Counter.Position, null, 1500);
        Assert.Empty(rig.Flights.AnimationPool!);
        Assert.Equal(2, log.Count("no effect template and no pooled effect"));
        rig.Flights.Spawn(4, Vector3.Zero, rig.Counter.Position, rig.Template, 1500);
        // The skipped spawn did not cost the pool its host: the same one returns here, and the
        // template is built a second time to replace the destroyed effect.
        Assert.Same(host, Assert.Single(rig.Flights.AnimationPool!));
        Assert.Equal(2, rig.Built);
        Assert.True(host.PooledKilnObject.IsAlive());
    }

    [Fact]
    public void An_effect_without_particle_systems_gets_no_target_and_is_retired_by_the_next_step()
    {
        var rig = new FlightRig(_scene);
        var empty = new DelegateTemplate(() => new Node("Empty"));
        rig.Flights.Spawn(1, Vector3.Zero, rig.Counter.Position, empty, 1500);
        // The flight is accepted at first and leaves at the next step. With no particles to land,
        // no arrival event reaches the window.
        Assert.Single(rig.Flights.AnimationPool!);
        _scene.Host.Step();
        Assert.Empty(rig.Flights.AnimationPool!);
        Assert.Empty(rig.Events);
    }

    private (DirectedCurrencyParticleHost Host, ParticleSystem System) BareFlight(Vector3 target, float speed)
    {
        var (root, _) = _scene.Window();
        var node = AnimationScene.Child(root, "Effect");
        var system = new ParticleSystem();
        // Playing on awake is turned off before the component is attached, so the system holds
        // just the particles a test sets.
        system.Main.PlayOnAwake = false;
        node.AddComponent(system);
        // Equal lowest and highest speeds rule out variation, so the distance per frame is exactly
        // speed times frame time.
        var host = new DirectedCurrencyParticleHost { ParticleSystems = [system], Time = _scene.Host.Time, MinSpeed = speed, MaxSpeed = speed };
        host.SetTarget(target);
        return (host, system);
    }

    /// <summary>
    /// No velocity is set and the lifetime of 30 s outlasts the tests, so a particle moves or dies
    /// through the flight's steering alone.
    /// </summary>
    private static Particle Still(float x, float y) =>
        new() { Position = new Vector3(x, y, 0f), StartLifetime = 30f, RemainingLifetime = 30f, StartSize = 10f };

    private static Vector3[] Positions(ParticleSystem system) => system.Particles.ToArray().Select(p => p.Position).ToArray();

    /// <summary>A window with a coin counter at its top, a flight view over the whole window and a coin view driving it.</summary>
    private sealed class FlightRig
    {
        private readonly List<UIEventArgs> _events;

        public FlightRig(AnimationScene scene)
        {
            var (root, window) = scene.Window("Rewards");
            Root = root;
            Counter = AnimationScene.Child(root, "Counter", 270, 60, 80, 80).Transform;
            var flightsNode = new Node("Flights") { Placement.Fill() };
            root.Add(flightsNode);
            // Counts builds, which lets a test tell a reused effect from a newly made one.
            Template = new DelegateTemplate(() =>
            {
                Built++;
                return AnimationTemplates.CoinFlight(null).Build();
            });
            Flights = flightsNode.With(new UIAnimationView
            {
                CoinsTransform = Counter,
                GoldPrefab = Template,
                FlightMaxSpeed = 1500f,
                FlightAccelerationTime = 0.05f,
                HostPool = new ObjectPool<DirectedCurrencyParticleHost>(() => new DirectedCurrencyParticleHost(), 20),
            });
            View = flightsNode.With(new CoinAnimView { CoinAnim = Flights });
            View.SetUp(window);
            _events = window.Record();
            Flights.ParticleArrived += type =>
            {
                // Adds up the coins still alive in the running flights at the moment of the last
                // report; a result of 0 shows that the report waited for them.
                if (type == DirectedCurrencyParticleHost.LAST_PARTICLE)
                    ParticlesAtLastArrival = Flights.AnimationPool!.Sum(h => h.ParticleSystems!.Sum(s => s.ParticleCount));
            };
        }

        public Node Root { get; }
        public RectTransform Counter { get; }
        public Template Template { get; }
        public UIAnimationView Flights { get; }
        public CoinAnimView View { get; }
        public int Built { get; private set; }
        /// <summary>
        /// Starts at -1, so a test expecting 0 also proves that the last arrival was reported.
        /// </summary>
        public int ParticlesAtLastArrival { get; private set; } = -1;
        public List<UIEventArgs> Events => _events;

        private int _splashes;

        public CoinAnimView.ViewData Splash(Vector2 from)
        {
            // The spawn id is -1 for each splash, but the sorting order rises by one: the first
            // uses Default, the second Default + 1.
            var state = new CoinAnimView.ViewData([new AnimationSpawn(-1, AnimationSortingOrder.Default + _splashes++, from)]);
            View.SetState(state);
            return state;
        }
    }
}
