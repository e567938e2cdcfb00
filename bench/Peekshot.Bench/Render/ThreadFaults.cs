using System.Runtime.InteropServices;

namespace Peekshot.Bench.Render;

/// <summary>The calling thread's minor page faults so far (pages it touched for the first time), on Linux.</summary>
static partial class ThreadFaults
{
    const int RusageThread = 1;

    /// <summary>The count, or -1 where the system does not say.</summary>
    public static unsafe long Minor()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        // struct rusage: two timevals (four longs), then maxrss, ixrss, idrss, isrss, minflt, ...
        long* usage = stackalloc long[18];
        return getrusage(RusageThread, usage) == 0 ? usage[8] : -1;
    }

    [LibraryImport("libc.so.6")]
    private static unsafe partial int getrusage(int who, long* usage);
}
