using System.Runtime.InteropServices;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Raylib;

/// <summary>
/// Keeps the C library's malloc from hoarding memory in the window's process. Every video player brings
/// its own decoder threads, and glibc gives new threads new arenas (up to eight per core) that keep what
/// they freed: a kiosk that opens video after video grew by megabytes per video without a cap on them.
/// And glibc raises its threshold for giving large blocks their own mapping each time such a block is
/// freed (up to 32 MB), after which the decoders' pictures, the camera's frames and the software
/// renderer's textures are carved from the arenas instead, and the holes they leave are kept: a kiosk
/// that entered the scanner again and again grew by about a megabyte a visit, all of it free memory
/// the arenas held. A fixed threshold keeps large blocks in mappings of their own, handed back to the
/// system when freed; and after each scene change, when the scene left behind has freed its share, the
/// free pages left in the arenas go back to the system too.
/// </summary>
public static partial class NativeHeap
{
    private const int MmapThresholdParameter = -3;
    private const int ArenaMaxParameter = -8;
    private const int Arenas = 2;

    /// <summary>Blocks from this size on get a mapping of their own (glibc's starting threshold, kept fixed).</summary>
    internal const int LargeBlockBytes = 128 * 1024;

    private static int trimming;

    /// <summary>
    /// Applies the caps, each unless the environment already set it (MALLOC_ARENA_MAX,
    /// MALLOC_MMAP_THRESHOLD_). Call it first thing in Main: arenas that threads took before it stay.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Set("MALLOC_ARENA_MAX", ArenaMaxParameter, Arenas, "limit its malloc arenas");

            // Setting the threshold also ends glibc's moving of its trim threshold, which stays at its default.
            Set("MALLOC_MMAP_THRESHOLD_", MmapThresholdParameter, LargeBlockBytes, "fix its threshold for large blocks");
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such settings and no such growth.
        }
    }

    /// <summary>
    /// Hands the arenas' free pages back to the system on a worker (glibc's malloc_trim walks every arena
    /// under its lock, for a few milliseconds, which the frame thread is spared). One trim at a time.
    /// </summary>
    public static void TrimInBackground()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref trimming, 1) == 1)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                malloc_trim(0);
            }
            catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc: nothing to trim.
            }
            finally
            {
                Volatile.Write(ref trimming, 0);
            }
        });
    }

    /// <summary>The C heap's counters now; all 0 where the C library keeps none (not glibc).</summary>
    public static NativeHeapCounters Read()
    {
        try
        {
            var info = mallinfo2();
            return new NativeHeapCounters((long)(info.uordblks + info.hblkhd), (long)info.fordblks, (long)info.hblkhd);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    private static void Set(string variable, int parameter, int value, string what)
    {
        if (Environment.GetEnvironmentVariable(variable) is null && mallopt(parameter, value) == 0)
        {
            Log.Warning($"The C library refused to {what}.");
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    /// <summary>glibc's struct mallinfo2, field for field.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena;
        public nuint ordblks;
        public nuint smblks;
        public nuint hblks;
        public nuint hblkhd;
        public nuint usmblks;
        public nuint fsmblks;
        public nuint uordblks;
        public nuint fordblks;
        public nuint keepcost;
    }
}
