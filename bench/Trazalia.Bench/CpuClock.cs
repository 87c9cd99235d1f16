using System.Runtime.InteropServices;

namespace Trazalia.Bench;

/// <summary>CPU time of the calling thread and of the whole process, in seconds, at the kernel's
/// resolution (clock_gettime), without allocating; CPU time, unlike wall time, is not stretched
/// by other processes on a busy machine.</summary>
public static partial class CpuClock
{
    private const int ProcessClock = 2;
    private const int ThreadClock = 3;

    /// <summary>CPU seconds (user + system) of the calling thread.</summary>
    public static double Thread() => Read(ThreadClock);

    /// <summary>CPU seconds (user + system) of every thread of the process.</summary>
    public static double Process() => Read(ProcessClock);

    private static double Read(int clock)
    {
        if (clock_gettime(clock, out var time) != 0)
            throw new InvalidOperationException("clock_gettime failed: " + Marshal.GetLastPInvokeError().ToString(System.Globalization.CultureInfo.InvariantCulture));
        return time.Seconds + time.Nanoseconds / 1e9;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
