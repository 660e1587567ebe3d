using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>The telemetry batches received, newest last, kept in memory for tests and developers.</summary>
public sealed class TelemetryStore
{
    public const int MaxBatches = 1000;

    private readonly object _gate = new();
    private readonly List<JsonObject> _batches = [];

    public void Add(JsonObject batch)
    {
        lock (_gate)
        {
            if (_batches.Count == MaxBatches) _batches.RemoveAt(0);
            _batches.Add(batch);
        }
    }

    /// <summary>Copies of the stored batches.</summary>
    public List<JsonObject> Snapshot()
    {
        lock (_gate) return _batches.Select(b => (JsonObject)b.DeepClone()).ToList();
    }

    public void Clear()
    {
        lock (_gate) _batches.Clear();
    }
}
