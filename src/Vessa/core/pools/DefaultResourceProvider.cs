using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;


namespace qmx.core.pools;

/// <summary>One pool of recycled copies per resource path, all under one root that survives scene changes.</summary>
public class DefaultResourceProvider : IResourceProvider
{
    /// <summary>Idle copies kept per path (one slot fewer than this).</summary>
    public const int PoolSize = 512;

    private readonly Scene _scene;
    private readonly TemplateRegistry _resources;
    private readonly List<KilnObjectPool> _pools = new();
    private readonly Dictionary<string, int> _poolIndex = new(StringComparer.Ordinal);
    private int _nextId;

    public DefaultResourceProvider(Scene scene, TemplateRegistry resources)
    {
        _scene = scene;
        _resources = resources;
        PoolRoot = new Node("#POOL#") { KeepAcrossScenes = true };
        scene.Add(PoolRoot);
    }

    public Node PoolRoot { get; }

    public IReadOnlyList<KilnObjectPool> Pools => _pools;

    public PooledKilnObject Get(string path)
    {
        if (!TryGetPool(path, out var pool)) pool = CreatePool(path);
        return pool.Allocate();
    }

    public void Return(ref PooledKilnObject? pooledKilnObject)
    {
        if (pooledKilnObject == null)
        {
            Log.Info("Trying to return NULL elemenet to resource pool");
            return;
        }
        if (!TryGetPool(pooledKilnObject.Path, out var pool)) return;
        pool.Free(ref pooledKilnObject);
    }

    public void Return(PooledKilnObject? pooledKilnObject)
    {
        if (pooledKilnObject == null)
        {
            Log.Info("Trying to return NULL elemenet to resource pool");
            return;
        }
        if (TryGetPool(pooledKilnObject.Path, out var pool)) pool.Free(pooledKilnObject);
    }

    /// <summary>Destroys the idle copies of every pool whose path starts with <paramref name="path"/>.</summary>
    public void Clear(string path)
    {
        foreach (var pool in _pools)
        {
            if (pool.ResourcePath.StartsWith(path, StringComparison.Ordinal)) pool.Clear();
        }
    }

    public void ClearAll()
    {
        foreach (var pool in _pools)
        {
            pool.Clear();
            KilnObject.Destroy(pool.Root);
        }
        _pools.Clear();
        _poolIndex.Clear();
    }

    private bool TryGetPool(string path, out KilnObjectPool pool)
    {
        if (_poolIndex.TryGetValue(path, out var index))
        {
            pool = _pools[index];
            return true;
        }
        pool = null!;
        return false;
    }

    private KilnObjectPool CreatePool(string path)
    {
        var pool = new KilnObjectPool(path, PoolSize, _scene, _resources) { ID = ++_nextId };
        pool.Root.SetParent(PoolRoot, keepWorldPosition: false);
        _poolIndex[path] = _pools.Count;
        _pools.Add(pool);
        return pool;
    }
}
