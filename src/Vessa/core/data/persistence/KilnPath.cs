namespace qmx.core.persistance;

/// <summary>
/// Where a pipeline reads and writes: a built-in resource, a file inside the persistent data folder, or a
/// file path chosen in code. Built only through the factories, which check what they are given: a
/// persistent-data name (often from configuration) always lands inside that folder.
/// </summary>
public readonly struct KilnPath : IEquatable<KilnPath>
{
    private KilnPath(ResourceType type, string path)
    {
        Type = type;
        Path = path;
    }

    public ResourceType Type { get; }

    public string Path { get => field ?? string.Empty; }

    public static KilnPath Resources(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new KilnPath(ResourceType.Resources, path);
    }

    /// <summary>
    /// <paramref name="path"/> inside <paramref name="persistentDataPath"/>: leading separators are trimmed (so
    /// "/events.json" is a name in the folder, not at the file system root), the result is normalised, and an
    /// absolute path already inside the folder is kept.
    /// </summary>
    /// <exception cref="ArgumentException">The result would lie outside the folder (".." segments, another root) or is the folder itself.</exception>
    public static KilnPath PersistantDataPath(string persistentDataPath, string path) =>
        TryPersistantDataPath(persistentDataPath, path, out var result)
            ? result
            : throw new ArgumentException($"'{path}' does not name a file inside the persistent data folder.", nameof(path));

    public static bool TryPersistantDataPath(string persistentDataPath, string path, out KilnPath result)
    {
        result = Empty();
        if (string.IsNullOrWhiteSpace(persistentDataPath) || string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return false;
        string root, full;
        try
        {
            root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(persistentDataPath));
            var candidate = System.IO.Path.IsPathFullyQualified(path) ? System.IO.Path.GetFullPath(path) : null;
            full = candidate is not null && IsInside(root, candidate)
                ? candidate
                : System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path.TrimStart('/', '\\')));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!IsInside(root, full)) return false;
        result = new KilnPath(ResourceType.PersistantDataPath, full);
        return true;
    }

    /// <summary>A full path chosen in code; never pass text from data or a server here.</summary>
    public static KilnPath Absolute(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new KilnPath(ResourceType.Absolute, path);
    }

    public static KilnPath Empty() => new(ResourceType.None, string.Empty);

    public bool Equals(KilnPath other) => Type == other.Type && string.Equals(Path, other.Path, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is KilnPath other && Equals(other);

    public override int GetHashCode() => ((int)Type * 397) ^ StringComparer.Ordinal.GetHashCode(Path);

    public override string ToString() => $"{Type}:{Path}";

    private static bool IsInside(string root, string full)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length + 1
            && full.StartsWith(root, comparison)
            && (full[root.Length] == System.IO.Path.DirectorySeparatorChar || full[root.Length] == System.IO.Path.AltDirectorySeparatorChar);
    }
}
