using System.Runtime.InteropServices;

namespace Peekshot.Bench.Render;

/// <summary>
/// The calling thread's own counters, on Linux: its minor page faults so far (pages it touched for the first time) and
/// the CPU time it has run (which, unlike the wall time, other processes on a busy machine do not stretch).
/// </summary>
static partial class ThreadCounters
{
    const int RusageThread = 1, ThreadCpuClock = 3;

    /// <summary>The count, or -1 where the system does not say.</summary>
    public static unsafe long Minor()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        // struct rusage: two timevals (four longs), then maxrss, ixrss, idrss, isrss, minflt, ...
        long* usage = stackalloc long[18];
        return getrusage(RusageThread, usage) == 0 ? usage[8] : -1;
    }

    /// <summary>Seconds of CPU the thread has run, or 0 where the system does not say.</summary>
    public static unsafe double CpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long* time = stackalloc long[2];
        return clock_gettime(ThreadCpuClock, time) == 0 ? time[0] + time[1] * 1e-9 : 0;
    }

    [LibraryImport("libc.so.6")]
    private static unsafe partial int getrusage(int who, long* usage);

    [LibraryImport("libc.so.6")]
    private static unsafe partial int clock_gettime(int clock, long* time);
}
