using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.pools;
using qmx.strategy.animation;
using Vessa.UI;

namespace Vessa.Bench.UI;

/// <summary>
/// The UI animations' per-frame paths: frames with 100 running tweeners, and frames of a repeated
/// coin splash of 30 particles, whose flights and effect objects come back from their pool.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const int Tweeners = 100;

    private HeadlessHost _tweenHost = null!;
    private SplashScene _splash = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweenHost = TweenScene(out _);
        _splash = new SplashScene();
        _splash.Run(); // the first splash instantiates its effect
    }

    [Benchmark]
    public void Frame100Tweeners() => _tweenHost.Step();

    /// <summary>One whole splash: spawn, flight, arrivals and retirement.</summary>
    [Benchmark]
    public int RepeatedSplash() => _splash.Run();

    /// <summary>100 tweeners running for good, each handing its value to a field.</summary>
    internal static HeadlessHost TweenScene(out float[] values)
    {
        var host = new HeadlessHost();
        var container = new DiContainer();
        TweenerBuilder.Install(container);
        var context = new SceneContext(host.Engine, container);
        context.Initialize();
        var builder = container.Resolve<TweenerBuilder>();
        var sink = new float[Tweeners];
        for (var i = 0; i < Tweeners; i++)
        {
            var slot = i;
            builder.Create().StartValue(0f).EndValue(1f).Duration(1e6f).OnChange(v => sink[slot] = v).Start();
        }
        host.Step(2);
        values = sink;
        return host;
    }

    /// <summary>A flight view with a coin counter, on a phone-sized canvas; its pool is its own.</summary>
    internal sealed class SplashScene
    {
        private readonly HeadlessHost _host = new();
        private readonly UIAnimationView _flights;
        private readonly Vector3 _start = new(-150f, -300f, 0f);

        public SplashScene()
        {
            _host.Engine.Ui.Screen.Set(540, 960);
            var root = new Node("Window") { new Canvas() };
            _host.Scene.Add(root);
            var counter = new Node("Counter") { Placement.FromTopLeft(440, 40, 60, 60) };
            root.Add(counter);
            var node = new Node("Flights") { Placement.Fill() };
            root.Add(node);
            var effect = AnimationTemplates.CoinFlight(null);
            Template = new DelegateTemplate(() =>
            {
                Built++;
                return effect.Build();
            });
            _flights = new UIAnimationView
            {
                CoinsTransform = counter.Transform,
                GoldPrefab = Template,
                FlightMaxSpeed = 1400f,
                FlightAccelerationTime = 0.08f,
                FlightMinSpeed = 200f,
                HostPool = new ObjectPool<DirectedCurrencyParticleHost>(() => new DirectedCurrencyParticleHost(), 20),
            };
            node.AddComponent(_flights);
            _flights.ParticleArrived += _ => Arrivals++;
            _host.Step();
        }

        public Template Template { get; }
        public int Built { get; private set; }
        public int Arrivals { get; private set; }
        public long FlightBytes { get; private set; }
        public int FlightFrames { get; private set; }

        /// <summary>Spawns a splash and steps until it is retired; counts the bytes of its frames (not the spawn's).</summary>
        public long SpawnBytes { get; private set; }

        public int Run()
        {
            var spawning = GC.GetAllocatedBytesForCurrentThread();
            _flights.SpawnFrom(-1, new Vector2(_start.X, _start.Y), AnimationSortingOrder.Default);
            SpawnBytes += GC.GetAllocatedBytesForCurrentThread() - spawning;
            var frames = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (_flights.AnimationPool!.Count > 0 && frames < 1000)
            {
                _host.Step();
                frames++;
            }
            FlightBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            FlightFrames += frames;
            return frames;
        }
    }

    /// <summary>
    /// Allocation per frame, measured on the thread:
    /// `dotnet run -c Release --project bench/Vessa.Bench -- --anim-alloc`.
    /// </summary>
    public static void ReportAllocations(int rounds = 10_000, int splashes = 100)
    {
        var host = TweenScene(out var values);
        host.Step(100);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(rounds);
        var tweenBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{Tweeners} running tweeners: {rounds} frames, {tweenBytes} bytes (last value {values[0]:0.######})");

        var splash = new SplashScene();
        var firstFrames = splash.Run();
        var firstBytes = splash.FlightBytes + splash.SpawnBytes;
        var builtAfterFirst = splash.Built;
        for (var i = 0; i < 5; i++) splash.Run(); // let every buffer reach its size
        var (frames0, bytes0, spawn0, arrivals0) = (splash.FlightFrames, splash.FlightBytes, splash.SpawnBytes, splash.Arrivals);
        for (var i = 0; i < splashes; i++) splash.Run();
        Console.WriteLine($"first splash: {firstFrames} frames, {firstBytes} bytes with its spawn, {builtAfterFirst} effect built");
        Console.WriteLine($"{splashes} repeated splashes: {splash.FlightFrames - frames0} frames, {splash.FlightBytes - bytes0} bytes in their frames, " +
            $"{splash.SpawnBytes - spawn0} bytes in their spawns, {splash.Built - builtAfterFirst} more effects built, {splash.Arrivals - arrivals0} arrival reports");
    }
}
