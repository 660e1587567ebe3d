using qmx.core.extensions;
using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;

namespace qmx.core.pools;

/// <summary>
/// Idle copies of one resource, parked inactive under a hidden root node. Main thread only.
/// </summary>
public class KilnObjectPool : IHaveID
{
    private struct Element
    {
        internal PooledKilnObject? Value;
    }

    private readonly Element[] _items;
    private readonly Scene _scene;
    private readonly BuiltinResources _resources;

    public KilnObjectPool(string path, int size, Scene scene, BuiltinResources resources)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        _scene = scene;
        _resources = resources;
        ResourcePath = path;
        _items = new Element[size - 1];
        Root = new Node(path) { KeepAcrossScenes = true };
        Root.SetActive(false);
        scene.Add(Root);
    }

    public int ID { get; set; }

    public string ResourcePath { get; }

    /// <summary>The template copies are made from; loaded on first need.</summary>
    public Template? Resource { get; private set; }

    public Node Root { get; }

    public PooledKilnObject Allocate()
    {
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            var inst = items[i].Value;
            if (inst != null && inst == Interlocked.CompareExchange(ref items[i].Value, null, inst))
            {
                inst.InPool = false;
                // Active again, but still hidden under the inactive root until the caller moves it.
                inst.AsSceneNode()?.SetActive(true);
                return inst;
            }
        }
        return CreateInstance();
    }

    public void Free(ref PooledKilnObject? obj)
    {
        if (obj != null) FreeSlow(obj);
        obj = null;
    }

    public void Free(PooledKilnObject obj) => FreeSlow(obj);

    private void FreeSlow(PooledKilnObject obj)
    {
        // A second give-back of a parked handle would later hand it to two callers.
        if (obj.InPool) return;
        if (!obj.Ready || !obj.Object.IsAlive())
        {
            // Nothing worth keeping: a failed load is retried by the next request.
            obj.Object.Destroy();
            return;
        }
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Value == null)
            {
                items[i].Value = obj;
                obj.InPool = true;
                if (Root.IsAlive() && obj.Object is Node node) node.SetParent(Root, keepWorldPosition: false);
                return;
            }
        }
        // Full: the copy is not kept, so it must not stay alive and visible untracked.
        obj.Object.Destroy();
    }

    private PooledKilnObject CreateInstance()
    {
        var handle = new PooledKilnObject { Path = ResourcePath, Ready = false };
        Resource ??= _resources.Load<Template>(ResourcePath);
        if (Resource == null)
        {
            Log.Error("Unable to load a resource by path " + ResourcePath);
            return handle;
        }
        handle.Object = _scene.Instantiate(Resource);
        handle.Ready = true;
        return handle;
    }

    /// <summary>Destroys every idle copy; the pool itself stays.</summary>
    public void Clear()
    {
        for (var i = 0; i < _items.Length; i++)
        {
            var handle = _items[i].Value;
            if (handle == null) continue;
            handle.Object.Destroy();
            _items[i].Value = null;
        }
    }

    public void Destroy()
    {
        Clear();
        Resource = null;
        Root.Destroy();
    }

    internal int IdleCount
    {
        get
        {
            var count = 0;
            foreach (var item in _items)
            {
                if (item.Value != null) count++;
            }
            return count;
        }
    }
}
