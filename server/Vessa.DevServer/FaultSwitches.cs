namespace Vessa.DevServer;

/// <summary>The live fault settings, shared by all requests.</summary>
public sealed class FaultSwitches
{
    private readonly object _gate = new();
    private FaultSettings _current;

    public FaultSwitches(FaultSettings initial) => _current = initial.Copy();

    /// <summary>Raised after the switches were replaced, with the new settings.</summary>
    public event Action<FaultSettings>? Changed;

    /// <summary>A snapshot; changing it changes nothing.</summary>
    public FaultSettings Current
    {
        get { lock (_gate) return _current.Copy(); }
    }

    /// <summary>Replaces every switch at once; false (nothing changed) when the settings are not valid.</summary>
    public bool TrySet(FaultSettings settings, out string problem)
    {
        if (!settings.IsValid(out problem)) return false;
        lock (_gate) _current = settings.Copy();
        Changed?.Invoke(settings.Copy());
        return true;
    }
}
