using Kiln.Diagnostics;

namespace Vessa.App;

/// <summary>
/// Deletes what a folder holds without ever leaving it: links (to files or folders) are removed as
/// links and never followed, so nothing outside the folder can go, whatever a link points at. The
/// folder itself stays. Problems are logged and the rest is still deleted; the count of entries
/// that could not go is returned.
/// </summary>
public static class LocalDataWipe
{
    public static int DeleteContents(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var root = new DirectoryInfo(Path.GetFullPath(folder));
        // A folder that is itself a link is not ours to empty: its contents live elsewhere.
        if (!root.Exists || root.LinkTarget != null) return 0;
        return DeleteChildren(root);
    }

    private static int DeleteChildren(DirectoryInfo folder)
    {
        var failed = 0;
        FileSystemInfo[] entries;
        try { entries = folder.GetFileSystemInfos(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LocalDataWipe :: cannot list {folder.FullName}: {e.Message}");
            return 1;
        }
        foreach (var entry in entries)
        {
            try
            {
                if (entry is DirectoryInfo directory && entry.LinkTarget == null)
                {
                    failed += DeleteChildren(directory);
                    directory.Delete(false);
                }
                else
                {
                    // A file, or a link of either kind: deleting it removes the entry, not its target.
                    entry.Delete();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"LocalDataWipe :: cannot delete {entry.FullName}: {e.Message}");
                failed++;
            }
        }
        return failed;
    }
}
