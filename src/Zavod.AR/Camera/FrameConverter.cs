using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zavod.AR.Camera;

/// <summary>Turns OpenCV pictures into <see cref="CameraFrame"/>s of the working size.</summary>
internal static class FrameConverter
{
    /// <summary>Longer side of the pictures the AR pipeline works on; bigger camera pictures are scaled down.</summary>
    public const int WorkingLongSide = 640;

    public static CameraFrame FromBgr(Mat bgr, long index, double timestamp, CameraIntrinsics? intrinsics = null)
    {
        Mat? resized = null;
        var source = bgr;
        var longSide = Math.Max(bgr.Cols, bgr.Rows);
        if (longSide > WorkingLongSide)
        {
            var scale = (double)WorkingLongSide / longSide;
            resized = new Mat();
            Cv2.Resize(bgr, resized, new Size(Math.Round(bgr.Cols * scale), Math.Round(bgr.Rows * scale)), 0, 0, InterpolationFlags.Area);
            source = resized;
        }

        try
        {
            var width = source.Cols;
            var height = source.Rows;
            var bgrBytes = Copy(source, width * height * 3);
            using var rgba = new Mat();
            Cv2.CvtColor(source, rgba, ColorConversionCodes.BGR2RGBA);
            var rgbaBytes = Copy(rgba, width * height * 4);

            // Without calibration data a webcam or a file is taken as a 60-degree lens, typical of laptop cameras.
            var model = intrinsics?.ScaledTo(width, height) ?? CameraIntrinsics.FromFieldOfView(width, height, 60f);
            return new CameraFrame(index, timestamp, width, height, bgrBytes, rgbaBytes, model);
        }
        finally
        {
            resized?.Dispose();
        }
    }

    private static byte[] Copy(Mat mat, int length)
    {
        var bytes = new byte[length];
        if (mat.IsContinuous())
        {
            Marshal.Copy(mat.Data, bytes, 0, length);
        }
        else
        {
            var rows = mat.Rows;
            var row = length / rows;
            for (var y = 0; y < rows; y++)
            {
                Marshal.Copy(mat.Ptr(y), bytes, y * row, row);
            }
        }

        return bytes;
    }
}
