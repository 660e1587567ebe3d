/*
 * Keeps cache files as byte arrays under their exact path, so a test can plant a file or look at
 * what a loader wrote.
 */
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

/// <summary>Cache files in memory.</summary>
internal sealed class MemoryFileStore : IFileStore
{
    public Dictionary<string, byte[]> Files { get; } = new();

    public bool Exists(string path) => Files.ContainsKey(path);

    public bool TryRead(string path, long maxBytes, out byte[] bytes)
    {
        bytes = [];
        // A file of exactly maxBytes is read; one byte more fails and leaves the empty array.
        if (!Files.TryGetValue(path, out var found) || found.Length > maxBytes) return false;
        bytes = found;
        return true;
    }

    public bool TryWrite(string path, byte[] bytes)
    {
        Files[path] = bytes;
        return true;
    }

    public bool TryDelete(string path) => Files.Remove(path);
}
