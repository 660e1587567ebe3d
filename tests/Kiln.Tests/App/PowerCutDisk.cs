using Kiln.App;

namespace Kiln.Tests.App;

/// <summary>
/// A file system in memory that keeps apart what the running system sees and what the disk holds: a
/// file's bytes reach the disk when the file is flushed, a name (made, renamed, deleted) when its folder
/// is flushed. <see cref="Cut"/> is the power going off: what comes back up is only what had reached
/// the disk. <see cref="CutAtStep"/> makes the n-th step (1-based) of a write throw, the power going off
/// just before it.
/// </summary>
internal sealed class PowerCutDisk : IDurableFileSystem
{
    private sealed class Inode
    {
        public byte[] Seen = [];
        public byte[]? OnDisk;
    }

    private readonly Dictionary<string, Inode> _seen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Inode> _onDisk = new(StringComparer.Ordinal);
    private int _steps;

    public int? CutAtStep { get; set; }

    /// <summary>Steps taken so far.</summary>
    public int Steps => _steps;

    /// <summary>A file that is on the disk, name and bytes.</summary>
    public void Seed(string path, byte[] bytes)
    {
        var node = new Inode { Seen = bytes, OnDisk = bytes };
        _seen[path] = node;
        _onDisk[path] = node;
    }

    /// <summary>The machine after the power came back: only what was flushed, names and bytes.</summary>
    public PowerCutDisk Cut()
    {
        var after = new PowerCutDisk();
        // A name that reached the disk before its bytes did comes back as an empty file.
        foreach (var (name, node) in _onDisk) after.Seed(name, node.OnDisk ?? []);
        return after;
    }

    public byte[]? Read(string path) => _seen.TryGetValue(path, out var node) ? node.Seen : null;

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        Step();
        if (!_seen.TryGetValue(path, out var node)) _seen[path] = node = new Inode();
        node.Seen = bytes.ToArray();
        node.OnDisk = node.Seen;
    }

    public byte[] ReadAllBytes(string path)
    {
        Step();
        return _seen.TryGetValue(path, out var node) ? node.Seen.ToArray() : throw new FileNotFoundException(path);
    }

    public void Replace(string source, string destination)
    {
        Step();
        if (!_seen.Remove(source, out var node)) throw new FileNotFoundException(source);
        _seen[destination] = node;
    }

    public void FlushFolder(string folder)
    {
        Step();
        foreach (var name in _onDisk.Keys.Where(n => InFolder(n, folder)).ToList()) _onDisk.Remove(name);
        foreach (var (name, node) in _seen.Where(p => InFolder(p.Key, folder))) _onDisk[name] = node;
    }

    public bool Exists(string path) => _seen.ContainsKey(path);

    public void Delete(string path)
    {
        Step();
        _seen.Remove(path);
    }

    private void Step()
    {
        if (++_steps == CutAtStep) throw new PowerCut();
    }

    private static bool InFolder(string path, string folder) =>
        string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(folder), StringComparison.Ordinal);
}

internal sealed class PowerCut : Exception;
