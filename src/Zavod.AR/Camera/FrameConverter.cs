using OpenCvSharp;

namespace Zavod.AR.Camera;

/// <summary>Turns OpenCV pictures into <see cref="CameraFrame"/>s of the working size.</summary>
internal static class FrameConverter
{
    /// <summary>Longer side of the pictures the AR pipeline works on; bigger camera pictures are scaled down.</summary>
    public const int WorkingLongSide = 640;

    /// <summary>A frame of <paramref name="pool"/> (the shared one unless given) with the picture in both its forms.</summary>
    public static CameraFrame FromBgr(Mat bgr, long index, double timestamp, CameraIntrinsics? intrinsics = null, CameraFramePool? pool = null)
    {
        if (bgr.Type() != MatType.CV_8UC3)
        {
            throw new InvalidDataException($"A camera picture must be 8-bit BGR, not {bgr.Type()}.");
        }

        var width = bgr.Cols;
        var height = bgr.Rows;
        var longSide = Math.Max(width, height);
        if (longSide > WorkingLongSide)
        {
            var scale = (double)WorkingLongSide / longSide;
            width = (int)Math.Round(width * scale);
            height = (int)Math.Round(height * scale);
        }

        // Without calibration data a webcam or a file is taken as a 60-degree lens, typical of laptop cameras.
        var model = intrinsics?.ScaledTo(width, height) ?? CameraIntrinsics.FromFieldOfView(width, height, 60f);
        var frame = (pool ?? CameraFramePool.Shared).Rent(index, timestamp, width, height, model);
        try
        {
            // Written straight into the frame's buffers: no picture-sized array is made here.
            using var bgrOut = Mat.FromPixelData(height, width, MatType.CV_8UC3, frame.Bgr);
            using var rgbaOut = Mat.FromPixelData(height, width, MatType.CV_8UC4, frame.Rgba);
            if (width != bgr.Cols || height != bgr.Rows)
            {
                Cv2.Resize(bgr, bgrOut, new Size(width, height), 0, 0, InterpolationFlags.Area);
            }
            else
            {
                bgr.CopyTo(bgrOut);
            }

            Cv2.CvtColor(bgrOut, rgbaOut, ColorConversionCodes.BGR2RGBA);
            return frame;
        }
        catch
        {
            frame.Release();
            throw;
        }
    }
}
