namespace Kiln.UI;

/// <summary>
/// The project's sorting layers by name, drawn in list order (later layers on top). "Default" is
/// first and "TouchBlocker" stays last, so a blocker covers every other layer; layers added by the
/// game go between them. An unknown name sorts as "Default".
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    public const string TouchBlockerName = "TouchBlocker";

    private static readonly List<string> Names = [DefaultName, TouchBlockerName];
    private static readonly object Gate = new();

    public static IReadOnlyList<string> Layers
    {
        get { lock (Gate) return Names.ToArray(); }
    }

    /// <summary>Adds a layer just below "TouchBlocker" (nothing when it exists); returns its value.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            var at = Names.IndexOf(name);
            if (at >= 0) return at;
            Names.Insert(Names.Count - 1, name);
            return Names.Count - 2;
        }
    }

    /// <summary>The layer's place in the drawing order; 0 ("Default") for an unknown or empty name.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Gate)
        {
            var at = Names.IndexOf(name);
            return at < 0 ? 0 : at;
        }
    }

    public static bool Exists(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        lock (Gate) return Names.Contains(name);
    }
}
