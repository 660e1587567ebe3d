namespace qmx.core.saveio;

/// <summary>The file steps of the save protocol, one member per step, so tests can fail or crash each one.</summary>
internal interface ISaveFileSystem
{
    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteDurable(string path, ReadOnlySpan<byte> bytes);

    byte[] ReadAllBytes(string path);

    /// <summary>Puts the source in the destination's place in one rename; the destination never goes missing.</summary>
    void Replace(string source, string destination);

    bool Exists(string path);

    void Delete(string path);
}
