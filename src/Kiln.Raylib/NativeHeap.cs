using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>
/// Keeps glibc from handing the top of the heap back to the kernel after each large free. Mesa's
/// software rasteriser frees megabytes at the end of every frame; with the default trim threshold
/// glibc returns them and faults them back in the next frame (thousands of page faults and dozens
/// of <c>brk</c> calls a frame on a dense screen). Must run before the window opens.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Free memory at the top of the heap up to this much stays with the process.</summary>
    public const int TrimThreshold = 512 << 20;

    // glibc's malloc.h
    private const int MTrimThreshold = -1;

    /// <summary>Raises the trim threshold on Linux with glibc; false where there is nothing to do or it is not glibc.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MTrimThreshold, TrimThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
