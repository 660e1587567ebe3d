using Kiln.Json;

namespace qmx.core.repositories;

/// <summary>A serializable holder of a row list.</summary>
[Serializable]
public class NativeRepositoryBase<T>
{
    [JsonField] protected List<T>? _entries;

    public NativeRepositoryBase()
    {
    }
}
