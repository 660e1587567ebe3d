using System.Buffers;
using System.Text;
using Kiln.App;
using Kiln.Diagnostics;

namespace qmx.core.saveio;

/// <summary>
/// Save files that are never overwritten in place. A save goes through the engine's one crash-safe writer
/// (<see cref="AtomicFile"/>): a temporary twin, flushed, read back and compared, renamed over the main file
/// in one step and the folder flushed, so at every moment the main file holds the last complete save. A twin is therefore only
/// found beside the main file after an interrupted save; a load takes it only when it is non-empty and
/// passes the caller's validator. Also keeps a disk-space reserve file that can be dropped to free room.
/// All operations are synchronous and report failures by their result.
/// </summary>
public static class SaveFileOperations
{
    public const string ReserveSuccess = "success";
    public const string AlreadyReserved = "already-reserved";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file as UTF-8 text; on failure "" and <c>FileNotFound</c> or <c>FailedToRead</c>.</summary>
    public static FileLoadError ReadTextFileNoCompression(string pathMain, out string contents) =>
        ReadText(DurableDisk.Instance, pathMain, out contents);

    /// <summary>
    /// Reads a save that may have a twin left by an interrupted save. Without a validator the twin cannot be
    /// told from a torn one, so the main file wins and the twin is used only when the main file is missing
    /// or empty. See the overload with a validator.
    /// </summary>
    public static FileLoadError ReadTextFileNoCompression(string pathMain, string pathTemp, out string contents) =>
        ReadTextFileNoCompression(pathMain, pathTemp, null, out contents);

    /// <summary>
    /// Reads a save that may have a twin left by an interrupted save: a non-empty twin that
    /// <paramref name="validator"/> accepts is the newer complete save, so it is renamed over the main file
    /// and returned with <c>ReadFromTmp</c>; any other twin (torn, empty, garbage) is ignored and left on the
    /// disk, and the main file is read. Never throws.
    /// </summary>
    public static FileLoadError ReadTextFileNoCompression(string pathMain, string pathTemp, Func<string, bool>? validator, out string contents) =>
        ReadWithTwin(DurableDisk.Instance, pathMain, pathTemp, validator, out contents);

    /// <summary>Saves <paramref name="contents"/> through the twin (see the class). Never throws.</summary>
    /// <param name="memoryReserve">A reserve file to delete when the twin cannot be written (the disk may be full), before one more try.</param>
    public static FileSaveError SaveTextFileNoCompression(string pathMain, string pathTemp, string contents, string? memoryReserve = null) =>
        Save(DurableDisk.Instance, pathMain, pathTemp, contents, memoryReserve, out _);

    /// <summary>As <see cref="SaveTextFileNoCompression(string, string, string, string?)"/>, with the system's own reason for a failure ("No space left on device", for one).</summary>
    public static FileSaveError SaveTextFileNoCompression(string pathMain, string pathTemp, string contents, string? memoryReserve, out string failureReason) =>
        Save(DurableDisk.Instance, pathMain, pathTemp, contents, memoryReserve, out failureReason);

    /// <summary>As <see cref="SaveTextFileNoCompression(string, string, string, string?, out string)"/> for text already encoded as UTF-8.</summary>
    public static FileSaveError SaveBytesFileNoCompression(string pathMain, string pathTemp, ReadOnlySpan<byte> utf8, string? memoryReserve, out string failureReason) =>
        SaveBytes(DurableDisk.Instance, pathMain, pathTemp, utf8, memoryReserve, out failureReason);

    public static string GetSaveStringFromBytesNoCompression(byte[] readAllBytes)
    {
        ArgumentNullException.ThrowIfNull(readAllBytes);
        return Encoding.UTF8.GetString(readAllBytes);
    }

    /// <summary>The whole file's bytes as UTF-8 text; errors reach the caller.</summary>
    public static string GetFromSaveFileNoCompression(string path) => GetSaveStringFromBytesNoCompression(File.ReadAllBytes(path));

    /// <summary>Writes the text as the whole file, crash-safely; errors reach the caller.</summary>
    public static void WriteToFileNoCompression(string path, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(value));
    }

    /// <summary>Writes <paramref name="bytes"/> zero bytes at <paramref name="path"/> (really written, not a sparse file).</summary>
    public static bool ReserveSpace(string path, long bytes, out string exception)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            Array.Clear(buffer);
            using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                for (var left = Math.Max(0, bytes); left > 0;)
                {
                    var chunk = (int)Math.Min(left, buffer.Length);
                    stream.Write(buffer, 0, chunk);
                    left -= chunk;
                }
                stream.Flush(flushToDisk: true);
            }
            exception = ReserveSuccess;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            exception = e.Message;
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static bool IsMemoryReserved(string path) => File.Exists(path);

    /// <summary>Creates the reserve unless a file is already there (then "already-reserved", untouched).</summary>
    public static bool TryReserveMemory(string path, int bytes, out string exception)
    {
        if (IsMemoryReserved(path))
        {
            exception = AlreadyReserved;
            return true;
        }
        return ReserveSpace(path, bytes, out exception);
    }

    /// <summary>Deletes the reserve; true also when there was none.</summary>
    public static bool DropReserve(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not drop the disk reserve {path}: {e.Message}");
            return false;
        }
    }

    // ---- the protocol over a file system seam ----

    internal static FileLoadError ReadText(IDurableFileSystem files, string path, out string contents)
    {
        contents = string.Empty;
        try
        {
            if (!files.Exists(path)) return FileLoadError.FileNotFound;
            contents = Decode(files.ReadAllBytes(path));
            return FileLoadError.None;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileLoadError.FileNotFound;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return FileLoadError.FailedToRead;
        }
    }

    internal static FileLoadError ReadWithTwin(IDurableFileSystem files, string pathMain, string pathTemp, Func<string, bool>? validator, out string contents)
    {
        var twinResult = ReadText(files, pathTemp, out var twin);
        if (twinResult == FileLoadError.None && twin.Length > 0)
        {
            bool accepted;
            if (validator is not null) accepted = Passes(validator, twin);
            else
            {
                var mainResult = ReadText(files, pathMain, out var main);
                if (mainResult == FileLoadError.None && main.Length > 0)
                {
                    contents = main;
                    return mainResult;
                }
                accepted = true;
            }
            if (accepted)
            {
                try
                {
                    files.Replace(pathTemp, pathMain);
                }
                catch (Exception e) when (IsFileError(e))
                {
                    // The text is good; the twin stays and the next load finishes the rename.
                    Log.Warning($"Could not move {pathTemp} over {pathMain}: {e.Message}");
                }
                contents = twin;
                return FileLoadError.ReadFromTmp;
            }
        }
        if (twinResult != FileLoadError.FileNotFound)
        {
            Log.Warning($"Ignoring the unfinished save {pathTemp} ({(twinResult == FileLoadError.None ? (twin.Length == 0 ? "empty" : "not valid") : twinResult.ToString())}).");
        }
        return ReadText(files, pathMain, out contents);
    }

    internal static FileSaveError Save(IDurableFileSystem files, string pathMain, string pathTemp, string contents, string? memoryReserve, out string reason)
    {
        ArgumentNullException.ThrowIfNull(contents);
        reason = string.Empty;
        // The encoded save goes through a pooled buffer, so frequent saves of a large profile do not
        // each leave a large-object-heap array behind.
        byte[] buffer;
        int length;
        try
        {
            length = Utf8NoBom.GetByteCount(contents);
            buffer = ArrayPool<byte>.Shared.Rent(length);
            length = Utf8NoBom.GetBytes(contents, 0, contents.Length, buffer, 0);
        }
        catch (EncoderFallbackException e)
        {
            reason = e.Message;
            return FileSaveError.FailedToEncode;
        }

        try
        {
            return SaveBytes(files, pathMain, pathTemp, buffer.AsSpan(0, length), memoryReserve, out reason);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static FileSaveError SaveBytes(IDurableFileSystem files, string pathMain, string pathTemp, ReadOnlySpan<byte> utf8, string? memoryReserve, out string reason)
    {
        reason = string.Empty;
        var result = AtomicFile.TryWrite(files, pathMain, pathTemp, utf8, memoryReserve is null ? null : () => TryDropReserveFor(files, memoryReserve));
        if (result.Succeeded) return FileSaveError.None;
        reason = result.Reason;
        switch (result.Failure)
        {
            case AtomicWriteFailure.WriteTemp:
                Log.Warning($"Could not write the save {pathTemp}: {reason}");
                return FileSaveError.FailedToWriteToTemp;
            case AtomicWriteFailure.ReadBack:
                Log.Warning($"Save {pathTemp} did not read back as written: {reason}");
                return FileSaveError.FailedToReadTemp;
            default:
                // The main file still holds the previous save (or the new one, not yet flushed to its folder);
                // a verified twin stays for the next load.
                Log.Warning($"Could not move {pathTemp} over {pathMain}: {reason}");
                return FileSaveError.FailedToRename;
        }
    }

    private static bool TryDropReserveFor(IDurableFileSystem files, string reserve)
    {
        try
        {
            if (!files.Exists(reserve)) return false;
            files.Delete(reserve);
            Log.Warning($"Dropped the disk reserve {reserve} to make room for a save.");
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    private static bool Passes(Func<string, bool> validator, string text)
    {
        try
        {
            return validator(text);
        }
        catch (Exception e)
        {
            // A validator that throws has not accepted the text.
            Log.Warning($"Save validator failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static string Decode(byte[] bytes)
    {
        // A byte-order mark from another writer is not part of the text.
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static bool IsFileError(Exception e) => AtomicFile.IsFileError(e);
}
