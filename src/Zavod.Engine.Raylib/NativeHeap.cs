using System.Runtime.InteropServices;
using Zavod.Engine.Logging;

namespace Zavod.Engine.Raylib;

/// <summary>
/// Caps the C library's malloc arenas for the window's process. Every video player brings its own
/// decoder threads, and glibc gives new threads new arenas (up to eight per core) that keep what
/// they freed: a kiosk that opens video after video grew by megabytes per video without it.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMaxParameter = -8;
    private const int Arenas = 2;

    /// <summary>
    /// Applies the cap, unless the environment already set one (MALLOC_ARENA_MAX). Call it first thing
    /// in Main: arenas that threads took before it stay.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null)
        {
            return;
        }

        try
        {
            if (mallopt(ArenaMaxParameter, Arenas) == 0)
            {
                Log.Warning("The C library refused to limit its malloc arenas.");
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl) has no such setting and no such growth.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
