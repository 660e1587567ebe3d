using Kiln.App;


namespace qmx.core.saveio;

/// <summary>Wipes all local data: the files of the persistent data folder, the downloaded bundles and the stored settings.</summary>
public sealed class PersistentPathTerminator
{
    private readonly string _persistentDataPath;
    private readonly Settings _settings;
    private readonly Action? _clearBundleCache;

    /// <param name="clearBundleCache">Empties the cache of downloaded asset bundles (none until bundles are loaded).</param>
    public PersistentPathTerminator(AppPaths paths, Settings settings, Action? clearBundleCache = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        _persistentDataPath = paths.PersistentDataPath;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _clearBundleCache = clearBundleCache;
    }

    /// <summary>Deletes every file directly inside the persistent data folder (subfolders stay), then the bundle cache, then all settings. Errors reach the caller.</summary>
    public void Delete()
    {
        if (Directory.Exists(_persistentDataPath))
        {
            foreach (var file in Directory.GetFiles(_persistentDataPath)) File.Delete(file);
        }
        _clearBundleCache?.Invoke();
        _settings.DeleteAll();
        _settings.Save();
    }
}
