namespace qmx.core.resources;

/// <summary>Hears the outcome of a key from a cache; <paramref name="value"/> means something only on success.</summary>
public interface ISpriteListener<TValue, TKey>
{
    void OnRetrieved(TValue value, TKey key, CacheResult result);
}

/// <summary>Borrows and returns references by a key of unknown type; false for a key of another type.</summary>
public interface IReferenceStore
{
    bool ReturnReference(object key);

    bool BorrowReference(object key);
}

/// <summary>One group of a cache as a diagnostic listing shows it.</summary>
public interface IListenerGroupDebug
{
    string KeyString { get; }

    long RefCount { get; }

    bool LoadingSuccess { get; }
}

public interface IHaveDebugGroups
{
    /// <summary>Appends every group to <paramref name="buffer"/>.</summary>
    bool GetAllListeners(List<IListenerGroupDebug> buffer);
}
