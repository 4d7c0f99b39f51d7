using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// A camera frame or a picture as raw bytes, so that callers need not hold OpenCV types.
/// The buffer is only read, and only during the call it is passed to.
/// </summary>
public readonly struct ImageFrame
{
    public ImageFrame(ReadOnlyMemory<byte> pixels, int width, int height, FramePixelFormat format, int stride = 0)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Frame size {width} x {height} is not positive.");
        }

        int minStride = width * BytesPerPixel(format);
        if (stride == 0)
        {
            stride = minStride;
        }

        if (stride < minStride)
        {
            throw new ArgumentOutOfRangeException(nameof(stride), $"Stride {stride} is below {minStride} for width {width}.");
        }

        if (pixels.Length < (long)stride * (height - 1) + minStride)
        {
            throw new ArgumentException($"Buffer of {pixels.Length} bytes is too small for {width} x {height} {format}.", nameof(pixels));
        }

        Pixels = pixels;
        Width = width;
        Height = height;
        Format = format;
        Stride = stride;
    }

    public ReadOnlyMemory<byte> Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public FramePixelFormat Format { get; }

    public int Stride { get; }

    public static int BytesPerPixel(FramePixelFormat format) => format switch
    {
        FramePixelFormat.Gray8 => 1,
        FramePixelFormat.Bgr24 => 3,
        FramePixelFormat.Bgra32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown pixel format."),
    };

    /// <summary>Copies a Mat (gray, BGR or BGRA, 8 bit) into a frame that owns its bytes.</summary>
    public static ImageFrame FromMat(Mat image)
    {
        var format = image.Channels() switch
        {
            1 => FramePixelFormat.Gray8,
            3 => FramePixelFormat.Bgr24,
            4 => FramePixelFormat.Bgra32,
            _ => throw new ArgumentException($"A Mat with {image.Channels()} channels is not a frame.", nameof(image)),
        };
        if (image.Depth() != MatType.CV_8U)
        {
            throw new ArgumentException("Only 8-bit images are frames.", nameof(image));
        }

        int rows = image.Rows;
        int rowBytes = image.Cols * BytesPerPixel(format);
        var bytes = new byte[rowBytes * rows];
        if (image.IsContinuous())
        {
            System.Runtime.InteropServices.Marshal.Copy(image.Data, bytes, 0, bytes.Length);
        }
        else
        {
            for (int y = 0; y < rows; y++)
            {
                System.Runtime.InteropServices.Marshal.Copy(image.Ptr(y), bytes, y * rowBytes, rowBytes);
            }
        }
        return new ImageFrame(bytes, image.Cols, image.Rows, format);
    }

    /// <summary>A new 8-bit gray Mat with this frame's picture; the caller disposes it.</summary>
    public Mat ToGrayMat()
    {
        var gray = new Mat();
        ToGrayMat(gray);
        return gray;
    }

    /// <summary>Writes this frame's picture, 8-bit gray, into <paramref name="gray"/>, reusing its buffer when the size matches.</summary>
    public unsafe void ToGrayMat(Mat gray)
    {
        using var handle = Pixels.Pin();
        var type = Format switch
        {
            FramePixelFormat.Gray8 => MatType.CV_8UC1,
            FramePixelFormat.Bgr24 => MatType.CV_8UC3,
            _ => MatType.CV_8UC4,
        };
        using var view = Mat.FromPixelData(Height, Width, type, (IntPtr)handle.Pointer, Stride);
        switch (Format)
        {
            case FramePixelFormat.Gray8:
                view.CopyTo(gray);
                break;
            case FramePixelFormat.Bgr24:
                Cv2.CvtColor(view, gray, ColorConversionCodes.BGR2GRAY);
                break;
            default:
                Cv2.CvtColor(view, gray, ColorConversionCodes.BGRA2GRAY);
                break;
        }
    }
}
