namespace Kiln.App;

/// <summary>
/// Where the app keeps its files. Persistent data and the temporary cache live in two folders under
/// one root (<c>ROOT/files</c> and <c>ROOT/cache</c>) so that tests and the <c>--data</c> option can move
/// everything at once; the content folder is the read-only content shipped with the program.
/// Paths are absolute and carry no trailing separator, since callers append "/name".
/// </summary>
public sealed class AppPaths
{
    public const string PersistentFolderName = "files";
    public const string CacheFolderName = "cache";
    public const string ContentFolderName = "content";

    /// <param name="root">Root folder of the app's own data; created when missing.</param>
    /// <param name="contentPath">Read-only content folder; by default the "content" folder beside the program.</param>
    public AppPaths(string root, string? contentPath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Normalize(root);
        PersistentDataPath = Path.Combine(Root, PersistentFolderName);
        CachePath = Path.Combine(Root, CacheFolderName);
        ContentPath = Normalize(string.IsNullOrWhiteSpace(contentPath)
            ? Path.Combine(AppContext.BaseDirectory, ContentFolderName)
            : contentPath);
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(CachePath);
    }

    /// <summary>The per-user default: the user's local data folder ($XDG_DATA_HOME or ~/.local/share on
    /// Linux) plus <paramref name="appName"/>.</summary>
    public static AppPaths ForUser(string appName, string? contentPath = null) =>
        new(DefaultRoot(appName), contentPath);

    public static string DefaultRoot(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appName is "." or "..")
            throw new ArgumentException($"Not a folder name: '{appName}'.", nameof(appName));
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Without a home folder (some service accounts) fall back to the temp folder rather than the working folder.
        if (string.IsNullOrEmpty(userData)) userData = Path.GetTempPath();
        return Path.Combine(userData, appName);
    }

    public string Root { get; }
    public string PersistentDataPath { get; }
    public string ContentPath { get; }
    public string CachePath { get; }

    private static string Normalize(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
