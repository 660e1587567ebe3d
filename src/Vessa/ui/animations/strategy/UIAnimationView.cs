using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.pools;
using qmx.core.ui;

namespace qmx.strategy.animation;

/// <summary>
/// Sends pooled currency flights from a point to the coin counter and retires each flight when its
/// particles are gone: the effect object is hidden and kept with its host in the pool, so a repeated
/// splash instantiates nothing. The flights in progress are forgotten when the view is disabled.
/// </summary>
public class UIAnimationView : Behaviour
{
    private readonly List<ParticleSystem> _collected = [];

    /// <summary>The coin counter; its world position is the flights' target.</summary>
    public RectTransform? CoinsTransform;

    /// <summary>The effect template of a coin flight.</summary>
    public Template? GoldPrefab;

    /// <summary>The flights in progress (from enabling to disabling the view).</summary>
    public List<DirectedCurrencyParticleHost>? AnimationPool;

    /// <summary>Where retired flights wait; the process-wide pool unless a test gives its own.</summary>
    public ObjectPool<DirectedCurrencyParticleHost> HostPool { get; set; } = SharedPools.Default<DirectedCurrencyParticleHost>();

    /// <summary>Steering of the flights spawned from now on: top speed, acceleration time (in particle lifetimes) and lowest speed.</summary>
    public float FlightMaxSpeed = 120f;
    public float FlightAccelerationTime = 60f;
    public float FlightMinSpeed;

    /// <summary>Handed on to every flight spawned afterwards.</summary>
    public event Action<int>? ParticleArrived;

    public void SpawnFrom(int id, Vector2 from, int sortingOrder)
    {
        if (CoinsTransform == null || !CoinsTransform.Node.IsAlive())
        {
            Log.Warning($"UIAnimationView.SpawnFrom :: '{Name}' has no coin counter to fly to; flight {id} skipped");
            return;
        }
        Spawn(id, new Vector3(from, 0f), CoinsTransform!.Position, GoldPrefab, sortingOrder);
    }

    public void Spawn(int id, Vector3 start, Vector3 target, Template? template, int sortingOrder)
    {
        if (Node.Scene == null)
        {
            Log.Warning($"UIAnimationView.Spawn :: '{Name}' is not in a scene; flight {id} skipped");
            return;
        }
        var pool = AnimationPool ??= [];
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i].ID != id) continue;
            // The same flight again: replay its effect, keep its target, timers and reports.
            pool[i].PooledKilnObject.TrySetActive(true);
            pool[i].Play();
            return;
        }

        var host = HostPool.Allocate();
        host.ID = id;
        host.Time = Engine?.Time;
        host.MaxSpeed = FlightMaxSpeed;
        host.AccelerationTime = FlightAccelerationTime;
        host.MinSpeed = FlightMinSpeed;
        var effect = UsableEffect(host);
        if (template != null)
        {
            if (effect == null)
            {
                effect = Node.Scene.Instantiate(template, Node);
                host.PooledKilnObject = effect;
            }
            effect.SetActive(true);
        }
        else if (effect == null)
        {
            Log.Warning($"UIAnimationView.Spawn :: '{Name}' has no effect template and no pooled effect for flight {id}; skipped");
            HostPool.Free(host);
            return;
        }

        effect.SetParent(Node, keepWorldPosition: false);
        effect.Transform.LocalScale = Vector3.One;
        effect.Transform.LocalPosition = new Vector3(start.X, start.Y, -1f);

        _collected.Clear();
        effect.GetComponentsInChildren(_collected);
        if (_collected.Count > 0)
        {
            host.ParticleSystems = SameSystems(host.ParticleSystems, _collected) ? host.ParticleSystems : [.. _collected];
            // The systems simulate in the effect's own space; the target goes there too.
            host.SetTarget(effect.Transform.InverseTransformPoint(target));
            host.ParticleArrived += ParticleArrived;
        }
        foreach (var system in _collected)
        {
            var renderer = system.GetComponent<ParticleSystemRenderer>();
            if (renderer != null) renderer.SortingOrder = sortingOrder;
        }
        _collected.Clear();
        if (!pool.Contains(host)) pool.Add(host);
    }

    protected override void OnEnable() => AnimationPool = [];

    /// <summary>The flights in progress are dropped where they are; no arrival comes for them.</summary>
    protected override void OnDisable() => AnimationPool?.Clear();

    protected override void OnUpdate()
    {
        var pool = AnimationPool;
        if (pool == null || pool.Count == 0) return;
        // A removal moves the next host into the freed place; it waits for the next frame.
        for (var i = 0; i < pool.Count; i++)
        {
            var host = pool[i];
            host.Update();
            if (!host.Dispose()) continue;
            host.PooledKilnObject.TrySetActive(false);
            host.Unsubscribe();
            pool.RemoveAt(i);
            HostPool.Free(host);
        }
    }

    /// <summary>The host's pooled effect, unless it was destroyed with its window or lives in another scene.</summary>
    private Node? UsableEffect(DirectedCurrencyParticleHost host)
    {
        var effect = host.PooledKilnObject;
        if (effect.IsAlive() && effect!.Scene == Node.Scene) return effect;
        host.PooledKilnObject = null;
        return null;
    }

    private static bool SameSystems(ParticleSystem[]? current, List<ParticleSystem> collected)
    {
        if (current == null || current.Length != collected.Count) return false;
        for (var i = 0; i < current.Length; i++)
        {
            if (!ReferenceEquals(current[i], collected[i])) return false;
        }
        return true;
    }
}
