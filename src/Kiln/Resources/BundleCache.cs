using System.IO.Hashing;
using Kiln.App;
using Kiln.Diagnostics;

namespace Kiln.Resources;

/// <summary>
/// Downloaded bundles kept on the device, one file per bundle name and 128-bit version:
/// <c>FOLDER/NAME/VERSION.bundle</c>. Names are checked (letters, digits, dot, dash, underscore; no
/// separators, no ".."), every delete stays inside the folder, and a new file becomes visible only
/// after its CRC was checked, by a move from the cache's own temporary folder.
/// </summary>
public sealed class BundleCache
{
    public const string FolderName = "bundles";
    public const string FileExtension = ".bundle";
    private const string PartialFolderName = ".partial";

    // Far longer than any download may run, so a download still in flight keeps its file.
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromHours(6);

    public BundleCache(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        Directory.CreateDirectory(Folder);
        RemoveStaleTemporaryFiles();
    }

    /// <summary>The cache under the app's persistent data folder.</summary>
    public BundleCache(AppPaths paths) : this(Path.Combine(paths.PersistentDataPath, FolderName)) { }

    public string Folder { get; }

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.') return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        }
        return !name.Contains("..", StringComparison.Ordinal);
    }

    public bool IsVersionCached(string name, ContentHash hash) => TryGetCachedPath(name, hash, out _);

    public bool TryGetCachedPath(string name, ContentHash hash, out string path)
    {
        path = string.Empty;
        if (!TryGetEntryPath(name, hash, out var candidate) || !File.Exists(candidate)) return false;
        path = candidate;
        return true;
    }

    /// <summary>Deletes every cached version of <paramref name="name"/>; false for an invalid name or when the delete fails.</summary>
    public bool ClearAllCachedVersions(string name)
    {
        if (!TryGetNameFolder(name, out var folder)) return false;
        return TryDeleteFolder(folder);
    }

    /// <summary>Deletes every cached bundle.</summary>
    public bool ClearCache()
    {
        var ok = true;
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Folder))
            {
                if (IsInside(folder)) ok &= TryDeleteFolder(folder);
            }
            foreach (var file in Directory.EnumerateFiles(Folder))
            {
                if (IsInside(file)) ok &= TryDeleteFile(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot clear {Folder}: {e.Message}");
            return false;
        }
        return ok;
    }

    /// <summary>A fresh temporary file inside the cache, for a download in progress.</summary>
    public string CreateTemporaryPath()
    {
        var folder = Path.Combine(Folder, PartialFolderName);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, Guid.NewGuid().ToString("N") + ".part");
    }

    /// <summary>
    /// Moves a finished temporary file into place as <paramref name="name"/>/<paramref name="hash"/>
    /// after checking its CRC (0: unchecked). The temporary file is gone afterwards either way.
    /// </summary>
    public bool TryCommit(string temporaryPath, string name, ContentHash hash, uint crc, out string path, out string error)
    {
        path = string.Empty;
        try
        {
            if (!IsInside(temporaryPath) || !File.Exists(temporaryPath))
            {
                error = "the downloaded file is missing";
                return false;
            }
            if (!TryGetEntryPath(name, hash, out var target))
            {
                error = $"'{name}' with version {hash} cannot be cached: the name or version is invalid";
                return false;
            }
            if (crc != 0)
            {
                var actual = ComputeCrc(temporaryPath);
                if (actual != crc)
                {
                    error = $"bundle '{name}' failed its CRC check (expected {crc}, got {actual})";
                    return false;
                }
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(temporaryPath, target, overwrite: true);
            path = target;
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"bundle '{name}' cannot be stored: {e.Message}";
            return false;
        }
        finally
        {
            TryDeleteFile(temporaryPath);
        }
    }

    /// <summary>Drops the temporary files of downloads a crash or a kill cut off in an earlier run.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        var folder = Path.Combine(Folder, PartialFolderName);
        try
        {
            if (!Directory.Exists(folder)) return;
            var cutoff = DateTime.UtcNow - StaleTemporaryAge;
            foreach (var file in Directory.EnumerateFiles(folder, "*.part"))
            {
                if (File.GetLastWriteTimeUtc(file) < cutoff) TryDeleteFile(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot tidy {folder}: {e.Message}");
        }
    }

    public static uint ComputeCrc(string file)
    {
        var crc = new Crc32();
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    internal bool TryDeleteEntry(string name, ContentHash hash) => TryGetEntryPath(name, hash, out var path) && TryDeleteFile(path);

    private bool TryGetEntryPath(string name, ContentHash hash, out string path)
    {
        path = string.Empty;
        if (!hash.IsValid || !TryGetNameFolder(name, out var folder)) return false;
        var candidate = Path.Combine(folder, hash + FileExtension);
        if (!IsInside(candidate)) return false;
        path = candidate;
        return true;
    }

    private bool TryGetNameFolder(string name, out string folder)
    {
        folder = string.Empty;
        if (!IsValidName(name)) return false;
        var candidate = Path.GetFullPath(Path.Combine(Folder, name));
        if (!IsInside(candidate)) return false;
        folder = candidate;
        return true;
    }

    /// <summary>Strictly below the cache folder, after resolving the path.</summary>
    private bool IsInside(string path)
    {
        var full = Path.GetFullPath(path);
        return full.Length > Folder.Length + 1 && full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private bool TryDeleteFolder(string folder)
    {
        try
        {
            if (!IsInside(folder)) return false;
            // A link is removed as a link: its target lies outside the cache and must stay.
            var info = new DirectoryInfo(folder);
            if (!info.Exists) return true;
            if (info.LinkTarget != null) info.Delete();
            else info.Delete(recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot delete {folder}: {e.Message}");
            return false;
        }
    }

    private bool TryDeleteFile(string file)
    {
        try
        {
            if (!IsInside(file)) return false;
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache: cannot delete {file}: {e.Message}");
            return false;
        }
    }
}
