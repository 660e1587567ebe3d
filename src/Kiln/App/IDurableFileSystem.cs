namespace Kiln.App;

/// <summary>
/// The file steps of a crash-safe write, one member per step, so a test can fail, crash or cut the
/// power at each one.
/// </summary>
public interface IDurableFileSystem
{
    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteDurable(string path, ReadOnlySpan<byte> bytes);

    byte[] ReadAllBytes(string path);

    /// <summary>Opens the file for reading from its start (a write's read-back compares it chunk by chunk).</summary>
    Stream OpenRead(string path) => new MemoryStream(ReadAllBytes(path), writable: false);

    /// <summary>Puts the source in the destination's place in one rename; the destination never goes missing.</summary>
    void Replace(string source, string destination);

    /// <summary>Flushes the folder's own entries (names, renames) to the disk.</summary>
    void FlushFolder(string folder);

    bool Exists(string path);

    void Delete(string path);
}
