namespace qmx.core.pools;

/// <summary>Hands out fresh or recycled copies of engine resources by path.</summary>
public interface IResourceProvider
{
    PooledKilnObject Get(string path);
    void Return(ref PooledKilnObject? pooledKilnObject);
    void Return(PooledKilnObject? pooledKilnObject);
    void Clear(string path);
    void ClearAll();
}
