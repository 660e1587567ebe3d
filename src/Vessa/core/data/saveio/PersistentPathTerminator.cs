using Kiln.App;
using Kiln.Resources;

namespace qmx.core.saveio;

/// <summary>Wipes all local data: the files of the persistent data folder, the downloaded bundles and the stored settings.</summary>
public sealed class PersistentPathTerminator
{
    private readonly string _persistentDataPath;
    private readonly Settings _settings;
    private readonly BundleCache _bundleCache;

    public PersistentPathTerminator(AppPaths paths, Settings settings, BundleCache bundleCache)
    {
        ArgumentNullException.ThrowIfNull(paths);
        _persistentDataPath = paths.PersistentDataPath;
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _bundleCache = bundleCache ?? throw new ArgumentNullException(nameof(bundleCache));
    }

    /// <summary>
    /// Deletes every file directly inside the persistent data folder (subfolders stay), then the cached
    /// bundles, then all settings. A file that cannot be deleted stops the wipe with its error; a bundle
    /// cache that cannot be emptied is reported after the settings are gone too.
    /// </summary>
    /// <exception cref="IOException">A bundle could not be deleted.</exception>
    public void Delete()
    {
        if (Directory.Exists(_persistentDataPath))
        {
            foreach (var file in Directory.GetFiles(_persistentDataPath)) File.Delete(file);
        }
        var bundlesCleared = _bundleCache.ClearCache();
        _settings.DeleteAll();
        _settings.Save();
        if (!bundlesCleared) throw new IOException($"The downloaded bundles in {_bundleCache.Folder} could not all be deleted.");
    }
}
