namespace Kiln.UI;

/// <summary>
/// One UI's sorting layers by name, drawn in list order (later layers on top). "Default" is first
/// and "TouchBlocker" stays last, so a blocker covers every other layer; layers added by the game
/// go between them. An unknown name sorts as "Default". Used on the main thread only.
/// </summary>
public sealed class SortingLayers
{
    private readonly List<string> _names = [SortingLayer.DefaultName, SortingLayer.TouchBlockerName];

    public IReadOnlyList<string> Names => _names;

    /// <summary>Adds a layer just below "TouchBlocker" (nothing when it exists); returns its value.</summary>
    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var at = _names.IndexOf(name);
        if (at >= 0) return at;
        _names.Insert(_names.Count - 1, name);
        return _names.Count - 2;
    }

    /// <summary>The layer's place in the drawing order; 0 ("Default") for an unknown or empty name.</summary>
    public int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var at = _names.IndexOf(name);
        return at < 0 ? 0 : at;
    }

    public bool Exists(string? name) => !string.IsNullOrEmpty(name) && _names.Contains(name);
}
