using System.Runtime.InteropServices;
using System.Text;

namespace Vessa.Desktop;

/// <summary>
/// Reads a file the user named on the command line, refusing anything but a regular file (a device such
/// as /dev/zero never ends, a named pipe blocks until someone writes) and never reading past the cap,
/// whatever size the file claims.
/// </summary>
internal static class ScriptFile
{
    public static bool TryReadText(string path, long maxBytes, out string text, out string error)
    {
        text = string.Empty;
        try
        {
            if (Directory.Exists(path) || !File.Exists(path))
            {
                error = $"no file at {path}";
                return false;
            }
            // Checked before opening: opening a named pipe already waits for a writer.
            if (!IsRegularFile(path))
            {
                error = $"{path} is not a regular file";
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[maxBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > maxBytes)
            {
                error = $"{path} is larger than {maxBytes} bytes";
                return false;
            }
            text = Encoding.UTF8.GetString(buffer, 0, length).TrimStart('\uFEFF');
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return false;
        }
    }

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>
    /// The file's type from the runtime's own stat call, whose result record has the same layout on every
    /// Unix the runtime runs on (flags, then mode); Windows has no devices or pipes at ordinary paths.
    /// </summary>
    private static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var status = new byte[256];
        if (Stat(path, status) != 0) throw new IOException($"cannot read {path}: {Marshal.GetLastPInvokeErrorMessage()}");
        return (BitConverter.ToInt32(status, 4) & TypeMask) == RegularType;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
