namespace Kiln.App;

/// <summary>
/// Crash-safe whole-file writes: the bytes go to a temporary twin beside the target, are flushed to the
/// disk, read back and compared, and only then replace the target in one rename. A crash at any point
/// leaves either the old file or the new one, never a torn mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary twin a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws IOException on failure,
    /// in which case the target is untouched.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathFor(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            var written = File.ReadAllBytes(temp);
            if (!bytes.SequenceEqual(written))
                throw new IOException($"Verification of {temp} failed: {written.Length} bytes read back, {bytes.Length} written.");
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves an unreadable file out of the way, as <paramref name="path"/> + <paramref name="suffix"/>
    /// (numbered when that name is taken), so it is kept for a developer. Null, with the reason, when it can't be moved.
    /// </summary>
    public static string? KeepAside(string path, string suffix, out string? problem)
    {
        problem = null;
        var aside = path + suffix;
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}{suffix}.{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
