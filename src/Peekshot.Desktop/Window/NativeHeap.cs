using System.Runtime.InteropServices;

namespace Peekshot.Desktop.Window;

/// <summary>
/// How the C heap under the window's native libraries hands freed memory back to the system. Software GL allocates
/// its frame's binning memory (about 5 MB a frame here, in 64 KB blocks) and frees it once the frame is drawn; with
/// glibc's defaults the heap gave it back to the system as soon as more than 128 KB lay free at its top, and the next
/// frame took it again as fresh pages, one fault each. That doubled the CPU part of the frame until glibc's adaptive
/// threshold happened to rise (a level's first second, about). Fixed thresholds keep that memory for reuse.
/// </summary>
static partial class NativeHeap
{
    /// <summary>Free memory at the heap's top kept for reuse rather than handed back.</summary>
    public const int TrimThreshold = 64 * 1024 * 1024;
    /// <summary>Blocks from this size up get their own mapping; below it they come from the heap (and stay there).</summary>
    public const int MapThreshold = 16 * 1024 * 1024;

    // mallopt's M_TRIM_THRESHOLD and M_MMAP_THRESHOLD.
    const int TrimThresholdParameter = -1, MapThresholdParameter = -3;

    /// <summary>
    /// Sets the fixed thresholds, before the window and its GL library start; true when the C library took them.
    /// Only glibc on Linux has them; elsewhere (and on another C library) nothing changes.
    /// </summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(TrimThresholdParameter, TrimThreshold) == 1 && mallopt(MapThresholdParameter, MapThreshold) == 1; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
