/*
 * Forwards each save step straight to System.IO and keeps no state, so file errors reach the
 * caller as exceptions.
 */
namespace qmx.core.saveio;

/// <summary>The real file system.</summary>
internal sealed class DiskSaveFileSystem : ISaveFileSystem
{
    public static readonly DiskSaveFileSystem Instance = new();

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        // Without flushToDisk the bytes could still sit in the system's cache when Replace renames
        // the file.
        stream.Flush(flushToDisk: true);
    }

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// Without overwrite, the move throws once a destination exists.
    /// </summary>
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path) => File.Delete(path);
}
