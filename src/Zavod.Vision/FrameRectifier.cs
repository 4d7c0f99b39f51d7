using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>The part of a frame where a target is seen, warped back onto the target's own pixels.</summary>
internal static class FrameRectifier
{
    /// <summary>
    /// Fills <paramref name="patch"/> (size <paramref name="size"/>) with the frame under
    /// <paramref name="targetToFrame"/>, and <paramref name="inside"/> with 255 where that pixel lies in
    /// the frame and 0 where the target reaches beyond it.
    /// </summary>
    public static void Rectify(Mat frame, Homography targetToFrame, Size size, Mat patch, Mat inside)
    {
        using var h = targetToFrame.ToMat(MatType.CV_64F);
        Cv2.WarpPerspective(frame, patch, h, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
            BorderTypes.Constant, Scalar.All(0));
        using var ones = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(ones, inside, h, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap,
            BorderTypes.Constant, Scalar.All(0));
    }
}
