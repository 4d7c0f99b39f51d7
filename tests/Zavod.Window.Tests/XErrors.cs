using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zavod.Window.Tests;

/// <summary>
/// Xlib's own error handler ends the process on any protocol error: reading a window while it changes its
/// size (BadMatch), or asking a window to close that has just gone (BadWindow), would take the whole test
/// run down with it. Installed before any test touches the display, this one lets the call fail instead
/// (a capture returns nothing and is retried; a close request to a gone window has nothing left to do).
/// </summary>
internal static partial class XErrors
{
    [ModuleInitializer]
    internal static unsafe void IgnoreProtocolErrors() => XSetErrorHandler(&IgnoreError);

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
