using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zavod.Window.Tests;

/// <summary>
/// Finds a window on the test's X display and asks it to close the way a window manager's close
/// button does: a WM_DELETE_WINDOW client message (Xvfb has no window manager to send one).
/// </summary>
internal static partial class X11Window
{
    private const int ClientMessage = 33;
    private const long NoEventMask = 0;

    /// <summary>The first window of that title; with a process id, only a window that process owns (its _NET_WM_PID).</summary>
    public static long? FindByName(string name, int? processId = null)
    {
        string[] arguments = processId is { } pid
            ? ["search", "--all", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", $"^{name}$"]
            : ["search", "--name", $"^{name}$"];
        using var search = Process.Start(new ProcessStartInfo("xdotool", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = search.StandardOutput.ReadToEnd();
        search.WaitForExit();
        var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return first is not null && long.TryParse(first, out var id) ? id : null;
    }

    public static void RequestClose(long window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }

        try
        {
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = (IntPtr)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
                Data1 = IntPtr.Zero,
            };
            XSendEvent(display, (IntPtr)window, false, (IntPtr)NoEventMask, ref message);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool propagate, IntPtr eventMask, ref XClientMessageEvent message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // XEvent is a 192-byte union; this is its client-message member laid out for 64-bit Linux.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;
        [FieldOffset(8)]
        public IntPtr Serial;
        [FieldOffset(16)]
        public int SendEvent;
        [FieldOffset(24)]
        public IntPtr Display;
        [FieldOffset(32)]
        public IntPtr Window;
        [FieldOffset(40)]
        public IntPtr MessageType;
        [FieldOffset(48)]
        public int Format;
        [FieldOffset(56)]
        public IntPtr Data0;
        [FieldOffset(64)]
        public IntPtr Data1;
    }
}
