namespace Vessa.Cli;

/// <summary>
/// Checks a data folder before a program relies on it: made when missing, and proved writable by
/// writing a file into it, so a bad place is one clear line at start-up instead of a failure later.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// Creates <paramref name="path"/> if needed and proves it can be written; otherwise
    /// <paramref name="problem"/> names the path and the reason.
    /// </summary>
    public static bool TryPrepare(string path, out string fullPath, out string problem)
    {
        fullPath = path;
        problem = string.Empty;
        try
        {
            fullPath = Path.GetFullPath(path);
            if (FileInTheWay(fullPath) is { } file)
            {
                problem = file == fullPath ? $"{fullPath} is a file, not a folder" : $"cannot create {fullPath}: {file} is a file";
                return false;
            }
            Directory.CreateDirectory(fullPath);
            var probe = Path.Combine(fullPath, $".write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            problem = $"cannot write in {fullPath}: permission denied";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot use {fullPath}: {e.Message}";
        }
        return false;
    }

    /// <summary>The path itself or the nearest existing part of it when that is a file.</summary>
    private static string? FileInTheWay(string fullPath)
    {
        for (var part = fullPath; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part)) return part;
            if (Directory.Exists(part)) return null;
        }
        return null;
    }
}
