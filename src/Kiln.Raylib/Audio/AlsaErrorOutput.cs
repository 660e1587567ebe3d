using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>
/// ALSA prints its own errors to standard error while raylib's audio layer probes for a device:
/// some forty lines on a machine without a sound card, none of which the player can act on. This
/// gives ALSA a handler that drops them; whether a device opened is still logged once by the backend.
/// </summary>
internal static class AlsaErrorOutput
{
    // ALSA calls it as handler(file, line, function, err, fmt, ...); the fixed arguments are enough to ignore it.
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    // Held for the life of the process: ALSA keeps the pointer.
    private static readonly ErrorHandler Drop = (_, _, _, _, _) => { };
    private static bool _silenced;

    /// <summary>Installs the handler once, before the audio device is first opened; without ALSA it does nothing.</summary>
    public static unsafe void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        // The same library the audio layer opens later; it stays loaded, so the handler stays in place.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<IntPtr, int>)setHandler)(Marshal.GetFunctionPointerForDelegate(Drop));
    }
}
