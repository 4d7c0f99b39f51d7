using System.Runtime.InteropServices;
using Zavod.Engine.Media;

namespace Zavod.Window.Tests;

/// <summary>
/// Reads a window's pixels from the X server whenever a test asks (XGetImage), so one run of the app can be
/// photographed after each step instead of once at a fixed time. Saved as PNG, read back as a <see cref="Screenshot"/>.
/// </summary>
internal static partial class WindowCapture
{
    private const int ZPixmap = 2;

    // A read while the window changes its size fails (see XErrors): Save throws, so a caller can retry.
    public static Screenshot Save(long window, string path)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }

        try
        {
            if (XGetGeometry(display, (IntPtr)window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
            {
                throw new InvalidOperationException($"Window {window} has no geometry.");
            }

            var image = XGetImage(display, (IntPtr)window, 0, 0, width, height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero)
            {
                throw new InvalidOperationException($"Could not read the pixels of window {window}.");
            }

            var rgba = new byte[width * height * 4];
            try
            {
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var pixel = XGetPixel(image, x, y);
                        var index = (int)(((y * width) + x) * 4);
                        rgba[index] = (byte)(pixel >> 16);
                        rgba[index + 1] = (byte)(pixel >> 8);
                        rgba[index + 2] = (byte)pixel;
                        rgba[index + 3] = 255;
                    }
                }
            }
            finally
            {
                XDestroyImage(image);
            }

            using var texture = Texture2D.FromPixels((int)width, (int)height, rgba);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(path, texture.EncodeToPng());
            return Screenshot.Load(path);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XGetPixel(IntPtr image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(IntPtr image);
}
