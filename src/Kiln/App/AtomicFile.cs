using System.Buffers;
using System.Runtime.ExceptionServices;

namespace Kiln.App;

/// <summary>The step at which a crash-safe write stopped.</summary>
public enum AtomicWriteFailure
{
    None = 0,
    /// <summary>The twin could not be written or flushed (a full disk, for one); it is removed.</summary>
    WriteTemp,
    /// <summary>The twin did not read back as written; it is removed.</summary>
    ReadBack,
    /// <summary>The verified twin could not replace the target; the twin stays for the next load.</summary>
    Rename,
    /// <summary>The target was replaced but its folder could not be flushed: a power cut may still undo it.</summary>
    FlushFolder,
}

/// <summary>How a crash-safe write ended: the failed step, the system's own reason and the fault.</summary>
public readonly record struct AtomicWriteResult(AtomicWriteFailure Failure, string Reason, Exception? Error)
{
    public static AtomicWriteResult Done => default;

    public bool Succeeded => Failure == AtomicWriteFailure.None;
}

/// <summary>
/// The one crash-safe writer of whole files, for the engine and the game's saves alike: the bytes go to
/// a temporary twin beside the target, are flushed to the disk, read back and compared, and only then
/// replace the target in one rename, after which the folder is flushed so that the rename itself
/// survives a power cut. A crash at any point leaves either the old file or the new one, never a torn mix.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary twin a write goes through.</summary>
    public const string TempSuffix = ".tmp";

    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws the file error on failure,
    /// in which case the target is untouched (or, when only the folder flush failed, already replaced).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TempPathFor(path);
        var result = TryWrite(DurableDisk.Instance, path, temp, bytes);
        if (result.Succeeded) return;
        // Nothing here reads a twin back, so a twin the rename left behind is debris.
        if (result.Failure == AtomicWriteFailure.Rename) TryDelete(DurableDisk.Instance, temp);
        if (result.Error is { } error) ExceptionDispatchInfo.Throw(error);
        throw new IOException(result.Reason);
    }

    /// <summary>
    /// Writes through <paramref name="temp"/> over <paramref name="files"/> (see the class). Never throws
    /// for a file error. When the twin cannot be written, <paramref name="makeRoom"/> (if given) may free
    /// space and say so, and the write is tried once more.
    /// </summary>
    public static AtomicWriteResult TryWrite(IDurableFileSystem files, string path, string temp, ReadOnlySpan<byte> bytes, Func<bool>? makeRoom = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        var written = TryWriteTemp(files, temp, bytes);
        if (written is { } first && makeRoom is not null && SafeInvoke(makeRoom)) written = TryWriteTemp(files, temp, bytes);
        if (written is { } failed)
        {
            TryDelete(files, temp);
            return new AtomicWriteResult(AtomicWriteFailure.WriteTemp, failed.Message, failed);
        }

        try
        {
            if (!ReadsBackAs(files, temp, bytes, out var readLength))
            {
                TryDelete(files, temp);
                return new AtomicWriteResult(AtomicWriteFailure.ReadBack, $"{temp} read back {readLength} bytes that differ from the {bytes.Length} written", null);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            TryDelete(files, temp);
            return new AtomicWriteResult(AtomicWriteFailure.ReadBack, e.Message, e);
        }

        try
        {
            files.Replace(temp, path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return new AtomicWriteResult(AtomicWriteFailure.Rename, e.Message, e);
        }

        try
        {
            files.FlushFolder(FolderOf(path));
        }
        catch (Exception e) when (IsFileError(e))
        {
            return new AtomicWriteResult(AtomicWriteFailure.FlushFolder, e.Message, e);
        }
        return AtomicWriteResult.Done;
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

    /// <summary>The errors a file step can raise; anything else is a fault of the caller's.</summary>
    public static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    public static string FolderOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return string.IsNullOrEmpty(folder) ? Directory.GetCurrentDirectory() : folder;
    }

    /// <summary>
    /// Compares the file with the bytes written through one pooled chunk: a save of a few hundred
    /// kilobytes read back whole would land a fresh array on the large-object heap every time.
    /// </summary>
    private static bool ReadsBackAs(IDurableFileSystem files, string path, ReadOnlySpan<byte> bytes, out long length)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ReadBackChunk);
        try
        {
            using var stream = files.OpenRead(path);
            length = 0;
            var same = true;
            int n;
            while ((n = stream.Read(chunk, 0, ReadBackChunk)) > 0)
            {
                // Past a difference, only the length is still counted (for the message).
                if (same) same = length + n <= bytes.Length && chunk.AsSpan(0, n).SequenceEqual(bytes.Slice((int)length, n));
                length += n;
            }
            return same && length == bytes.Length;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private const int ReadBackChunk = 64 * 1024;

    private static Exception? TryWriteTemp(IDurableFileSystem files, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            files.WriteDurable(temp, bytes);
            return null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return e;
        }
    }

    private static bool SafeInvoke(Func<bool> makeRoom)
    {
        try { return makeRoom(); }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

    private static void TryDelete(IDurableFileSystem files, string path)
    {
        try { files.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { }
    }
}
