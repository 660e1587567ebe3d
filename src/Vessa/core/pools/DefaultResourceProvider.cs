using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.repositories;

namespace qmx.core.pools;

/// <summary>One pool of recycled copies per resource path, all under one root that survives scene changes.</summary>
public class DefaultResourceProvider : IResourceProvider
{
    /// <summary>Idle copies kept per path (one slot fewer than this).</summary>
    public const int PoolSize = 512;

    private readonly Scene _scene;
    private readonly BuiltinResources _resources;

    /// <param name="resources">The built-in resources the templates of the copies are loaded from.</param>
    public DefaultResourceProvider(Scene scene, BuiltinResources resources)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
        PoolRoot = new Node("#POOL#") { KeepAcrossScenes = true };
        scene.Add(PoolRoot);
    }

    public Node PoolRoot { get; }

    /// <summary>The pools keyed by their resource path; the repository numbers them.</summary>
    public ComponentRepository<KilnObjectPool, string> Pools { get; } = new(static pool => pool.ResourcePath, StringComparer.Ordinal);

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
        foreach (var pool in Pools.Items())
        {
            if (pool.ResourcePath.StartsWith(path, StringComparison.Ordinal)) pool.Clear();
        }
    }

    public void ClearAll()
    {
        foreach (var pool in Pools.Items())
        {
            pool.Clear();
            KilnObject.Destroy(pool.Root);
        }
        Pools.Clear();
    }

    private bool TryGetPool(string path, out KilnObjectPool pool) => Pools.GetByOwner(path, out pool);

    private KilnObjectPool CreatePool(string path)
    {
        var pool = new KilnObjectPool(path, PoolSize, _scene, _resources);
        pool.Root.SetParent(PoolRoot, keepWorldPosition: false);
        Pools.Add(pool);
        return pool;
    }
}
