namespace qmx.core.pools;

/// <summary>Shared pool of temporary lists, one pool of 20 per element type.</summary>
public static class ListPool<T>
{
    public static List<T> Allocate() => SharedPools.Default<List<T>>().AllocateAndClear();

    public static void Free(List<T> list) => SharedPools.Default<List<T>>().ClearAndFree(list);

    public static void Free(ref List<T>? list)
    {
        SharedPools.Default<List<T>>().ClearAndFree(list);
        list = null;
    }

    /// <summary>Gives every element back to its own default pool, then the list itself.</summary>
    public static void FreeRecursive<TF>(ref List<TF>? list) where TF : class, new()
    {
        if (list is { Count: > 0 })
        {
            var elementPool = SharedPools.Default<TF>();
            foreach (var item in list) elementPool.Free(item);
            SharedPools.Default<List<TF>>().ClearAndFree(list);
        }
        else if (list != null)
        {
            SharedPools.Default<List<TF>>().ClearAndFree(list);
        }
        list = null;
    }

    /// <summary>Returns the list as it is; lets a caller hand a pooled list onward in one expression.</summary>
    public static List<T> ReturnAndFree(List<T> list) => list;
}
