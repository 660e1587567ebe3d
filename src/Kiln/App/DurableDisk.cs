using System.Runtime.InteropServices;

namespace Kiln.App;

/// <summary>The real file system.</summary>
public sealed class DurableDisk : IDurableFileSystem
{
    public static readonly DurableDisk Instance = new();

    private const int ReadOnly = 0;
    private const int InvalidArgument = 22;

    private DurableDisk() { }

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    // The caller reads into its own buffer: no second buffer in the stream.
    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    /// <summary>
    /// A rename lives in the folder, not in the file: until the folder is flushed, a power cut may
    /// bring back the old name on file systems that do not order the two. Windows journals renames
    /// and cannot open a folder for flushing without backup rights, so there this does nothing.
    /// </summary>
    public void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var handle = Open(folder, ReadOnly);
        if (handle < 0) throw new IOException($"Cannot open the folder {folder} to flush it: {Marshal.GetLastPInvokeErrorMessage()}");
        try
        {
            // Some file systems cannot flush a folder and say so with EINVAL; they have nothing to flush.
            if (Sync(handle) != 0 && Marshal.GetLastPInvokeError() != InvalidArgument)
                throw new IOException($"Cannot flush the folder {folder}: {Marshal.GetLastPInvokeErrorMessage()}");
        }
        finally
        {
            _ = Close(handle);
        }
    }

    public bool Exists(string path) => File.Exists(path);

    public void Delete(string path) => File.Delete(path);

    // Plain imports: the engine builds without unsafe code, which the generated form needs.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Sync(int handle);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int handle);
}
