using StbImageSharp;
using StbImageWriteSharp;
using Zavod.Engine.Threading;

namespace Zavod.Engine.Media;

/// <summary>
/// A picture: RGBA pixels kept in memory, rows from the top, and a copy on the GPU that the
/// renderer uploads when it first draws it or after the pixels changed. Dispose it when done: the
/// GPU copy is released on the frame thread and the pixels are let go at once, even while something
/// still holds the texture (a disposed texture is drawn by nobody).
/// </summary>
public sealed class Texture2D : IDisposable
{
    private byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
    }

    /// <summary>Releases the GPU copy; set by the renderer.</summary>
    internal static Action<object>? NativeRelease { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, rows from the top. Call <see cref="MarkChanged"/> after writing them.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Grows with every change of the pixels, so the renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The renderer's copy and the version it holds.</summary>
    internal object? Native { get; set; }

    internal int NativeVersion { get; set; } = -1;

    /// <summary>Decodes a PNG or JPEG (or BMP, GIF, TGA) file's bytes.</summary>
    public static Texture2D Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (encoded.Length == 0)
        {
            throw new InvalidDataException("No bytes: an empty file is not a picture.");
        }

        if (!PictureHeader.IsComplete(encoded))
        {
            throw new InvalidDataException($"The {encoded.Length} bytes are a picture file cut short.");
        }

        try
        {
            var image = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The {encoded.Length} bytes are not a picture this engine can decode: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// The width and height that a picture file's header declares, read without decoding its pixels;
    /// null when the bytes are no picture this engine knows.
    /// </summary>
    public static (int Width, int Height)? ReadSize(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (PictureHeader.ReadSize(encoded) is { } size)
        {
            return size;
        }

        // The decoder's header reading never returns on an empty stream nor on some cut PNG headers.
        if (encoded.Length == 0 || PictureHeader.IsPngOrJpeg(encoded))
        {
            return null;
        }

        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            return ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 } info ? (info.Width, info.Height) : null;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            return null;
        }
    }

    public static Texture2D FromPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        return new Texture2D(width, height, rgba);
    }

    /// <summary>Encodes the pixels as a PNG file's bytes.</summary>
    public byte[] EncodeToPng()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Replaces the pixels, for example with a new video frame of the same or another size.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
        MarkChanged();
    }

    /// <summary>The pixels changed: drawn textures upload them again and the next frame draws.</summary>
    public void MarkChanged()
    {
        Version++;
        Rendering.ScreenChanges.Mark();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        pixels = [];
        if (Native is { } native && NativeRelease is { } release)
        {
            Native = null;
            if (MainThread.IsCurrent)
            {
                release(native);
            }
            else
            {
                MainThread.Post(() => release(native));
            }
        }
    }
}
