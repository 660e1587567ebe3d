using qmx.core.resources;

namespace Vessa.Tests.resources.core;

/// <summary>A listener that journals what it is told, with the key's reference count at that moment.</summary>
internal sealed class CacheRecorder<TValue, TKey>(string name, List<string> journal, Func<TKey, long>? refCount = null) : ISpriteListener<TValue, TKey>
{
    /// <summary>Runs inside the callback, after the call is journalled.</summary>
    public Action<TKey>? Inside { get; set; }

    public int Calls { get; private set; }

    public TValue? LastValue { get; private set; }

    public void OnRetrieved(TValue value, TKey key, CacheResult result)
    {
        Calls++;
        LastValue = value;
        journal.Add($"{name}:{key}:{(result.Success ? "ok" : "failed")}" + (refCount is null ? "" : $":{refCount(key)}"));
        Inside?.Invoke(key);
    }

    public override string ToString() => name;
}
