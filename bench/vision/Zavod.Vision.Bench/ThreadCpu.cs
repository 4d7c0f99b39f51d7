using System.Runtime.InteropServices;

namespace Zavod.Vision.Bench;

/// <summary>CPU time of the calling thread: what a frame costs, apart from the time the system gave to others.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeId = 3;

    public static double Milliseconds()
    {
        clock_gettime(ClockThreadCpuTimeId, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// The calling thread's context switches so far: voluntary (it blocked: a lock, a wait on another
    /// thread, I/O) and involuntary (the scheduler gave its core to another), and its minor page faults
    /// (fresh memory touched: a large allocation).
    /// </summary>
    public static (long Voluntary, long Involuntary, long PageFaults) Switches()
    {
        getrusage(RusageThread, out var usage);
        return (usage.VoluntarySwitches, usage.InvoluntarySwitches, usage.MinorFaults);
    }

    private const int RusageThread = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, SharedMemory, UnsharedData, UnsharedStack;
        public long MinorFaults, MajorFaults, Swaps, BlockInputs, BlockOutputs, MessagesSent, MessagesReceived, Signals;
        public long VoluntarySwitches, InvoluntarySwitches;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int getrusage(int who, out Usage usage);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
