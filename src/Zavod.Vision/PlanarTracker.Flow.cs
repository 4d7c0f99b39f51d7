using OpenCvSharp;

namespace Zavod.Vision;

public sealed partial class PlanarTracker
{

    /// <summary>Pyramid levels above the frame for the flow of one frame's motion.</summary>
    private const int FlowLevels = 3;

    private static TrackerTarget CreateTarget(string id, Mat gray, TrackerOptions options)
    {
        if (gray.Empty())
        {
            throw new ArgumentException("The target picture is empty.", nameof(gray));
        }

        var model = TargetModel.Create(id, gray, options.Model);
        double ts = (double)options.TemplateLongSide / Math.Max(gray.Cols, gray.Rows);
        var template = new Mat();
        Cv2.Resize(gray, template, new Size(Math.Max(8, (int)Math.Round(gray.Cols * ts)), Math.Max(8, (int)Math.Round(gray.Rows * ts))),
            0, 0, ts < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);

        // Corners to follow, found at the model's working size and spread over the picture.
        double ms = (double)options.Model.ModelLongSide / Math.Max(gray.Cols, gray.Rows);
        using var work = new Mat();
        Cv2.Resize(gray, work, new Size(), ms, ms, ms < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        var corners = Cv2.GoodFeaturesToTrack(work, options.TrackPoints, 0.005, options.Model.ModelLongSide / 30.0, null!, 5, false, 0.04);
        if (corners.Length < options.MinTrackInliers)
        {
            template.Dispose();
            throw new ArgumentException($"The picture has {corners.Length} trackable corners, too few to follow.", nameof(gray));
        }
        var points = corners.Select(c => new Point2f((float)(c.X / ms), (float)(c.Y / ms))).ToArray();
        return new TrackerTarget(model, template, points);
    }

    /// <summary>
    /// Carries a target's homography from one frame to another by optical flow of its corners; null when
    /// too few corners follow, the fit is implausible or too little of the target is left in view.
    /// </summary>
    private Homography? Follow(TrackerTarget t, Mat from, Mat to, Homography poseInFrom, FlowScratch scratch, int pyramidLevels = FlowLevels)
    {
        int width = from.Cols, height = from.Rows;
        const float margin = 6;
        scratch.Reserve(t.TrackPoints.Length);
        int count = 0;
        foreach (var p in t.TrackPoints)
        {
            var q = poseInFrom.Transform(new System.Numerics.Vector2(p.X, p.Y));
            if (q.X < margin || q.Y < margin || q.X > width - margin || q.Y > height - margin)
            {
                continue;
            }

            scratch.TargetPoints[count] = p;
            scratch.FramePoints[count++] = new Point2f(q.X, q.Y);
        }
        if (count < options.MinTrackInliers)
        {
            return null;
        }

        using (var points = Mat.FromPixelData(count, 1, MatType.CV_32FC2, scratch.FramePoints))
        {
            Cv2.CalcOpticalFlowPyrLK(from, to, points, scratch.Next, scratch.Status, scratch.Error,
                new Size(options.FlowWindow, options.FlowWindow), pyramidLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        }
        int followed = 0;
        for (int i = 0; i < count; i++)
        {
            if (scratch.Status.At<byte>(i) == 0)
            {
                continue;
            }

            var target = scratch.TargetPoints[i];
            var next = scratch.Next.At<Point2f>(i);
            scratch.Source[followed] = new Point2d(target.X, target.Y);
            scratch.Destination[followed++] = new Point2d(next.X, next.Y);
        }
        if (followed < options.MinTrackInliers)
        {
            return null;
        }

        using var src = Mat.FromPixelData(followed, 1, MatType.CV_64FC2, scratch.Source);
        using var dst = Mat.FromPixelData(followed, 1, MatType.CV_64FC2, scratch.Destination);
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.5, scratch.Mask, 500, 0.995);
        if (h.Empty())
        {
            return null;
        }

        int inliers = Cv2.CountNonZero(scratch.Mask);
        if (inliers < options.MinTrackInliers || inliers < followed / 2)
        {
            return null;
        }

        var pose = Homography.FromMat(h);
        var outline = pose.TransformRectangle(t.Model.ImageWidth, t.Model.ImageHeight);
        if (!GeometricVerifier.IsPlausibleOutline(outline, 8))
        {
            return null;
        }

        if (VisibleShare(outline, width, height) < options.MinVisibleShare)
        {
            return null;
        }

        return pose;
    }

    /// <summary>The share of the outline's area that lies inside the frame.</summary>
    internal static double VisibleShare(System.Numerics.Vector2[] outline, int width, int height)
    {
        var quad = outline.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var frame = new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
        double area = Cv2.ContourArea(quad);
        if (area < 1)
        {
            return 0;
        }

        float inside = Cv2.IntersectConvexConvex(quad, frame, out _, true);
        return inside / area;
    }

    /// <summary>
    /// Refines a homography by ECC alignment of the target's template with the frame rectified onto it;
    /// null when the alignment does not converge or agrees poorly.
    /// </summary>
    private static Homography? Refine(Mat frame, TrackerTarget t, Homography imageToFrame)
    {
        var template = t.Template;
        int tw = template.Cols, th = template.Rows;
        double s = (double)tw / t.Model.ImageWidth;
        var templateToFrame = imageToFrame.After(Homography.Scale(1 / s, (double)t.Model.ImageHeight / th));
        using var rectified = new Mat();
        using var valid = new Mat();
        FrameRectifier.Rectify(frame, templateToFrame, new Size(tw, th), rectified, valid);
        if (Cv2.CountNonZero(valid) < tw * th / 3)
        {
            return null;
        }

        using var warp = Mat.Eye(3, 3, MatType.CV_32F).ToMat();
        // Coarse to fine: at half size a pose tens of pixels off converges in a few cheap iterations, and
        // the full-size pass then only polishes. One pass at full size took hundreds of milliseconds
        // from such a pose, so the correction landed a dozen frames late.
        AlignCoarse(template, rectified, valid, warp);
        double rho;
        try
        {
            rho = Cv2.FindTransformECC(template, rectified, warp, MotionTypes.Homography,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 40, 1e-4), valid, 3);
        }
        catch (OpenCVException)
        {
            // ECC throws when it does not converge: keep the homography we had.
            return null;
        }
        if (rho < 0.75)
        {
            return null;
        }

        var correction = Homography.FromMat(warp);
        return templateToFrame.After(correction).After(Homography.Scale(s, th / (double)t.Model.ImageHeight));
    }

    /// <summary>ECC at half the template's size; leaves <paramref name="warp"/> as it was when that does not converge.</summary>
    private static void AlignCoarse(Mat template, Mat rectified, Mat valid, Mat warp)
    {
        var size = new Size(template.Cols / 2, template.Rows / 2);
        using var smallTemplate = new Mat();
        using var smallRectified = new Mat();
        using var smallValid = new Mat();
        Cv2.Resize(template, smallTemplate, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(rectified, smallRectified, size, 0, 0, InterpolationFlags.Area);
        Cv2.Resize(valid, smallValid, size, 0, 0, InterpolationFlags.Nearest);
        using var coarse = Mat.Eye(3, 3, MatType.CV_32F).ToMat();
        try
        {
            Cv2.FindTransformECC(smallTemplate, smallRectified, coarse, MotionTypes.Homography,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 60, 1e-4), smallValid, 3);
        }
        catch (OpenCVException)
        {
            return;
        }
        // The same warp in full-size pixels: translation doubles, the perspective row halves.
        coarse.At<float>(0, 2) *= 2;
        coarse.At<float>(1, 2) *= 2;
        coarse.At<float>(2, 0) /= 2;
        coarse.At<float>(2, 1) /= 2;
        coarse.CopyTo(warp);
    }
}
