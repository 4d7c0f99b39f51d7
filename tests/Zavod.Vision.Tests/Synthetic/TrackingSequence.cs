using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>
/// A scripted camera path over a photograph on a desk: it drifts and tilts, slides out of the view,
/// stays away, comes back and then holds still. Each frame carries its ground-truth homography.
/// </summary>
public sealed class TrackingSequence
{
    public const int Frames = 190;

    /// <summary>Frames of the still part at the end, used for jitter.</summary>
    public const int StillFrom = 150;

    private readonly Size photo;
    private readonly Size frame;

    public TrackingSequence(Size photo, Size frame)
    {
        this.photo = photo;
        this.frame = frame;
    }

    public Homography TruthAt(int i)
    {
        double cx = frame.Width / 2.0, cy = frame.Height / 2.0, size = frame.Height * 0.62;
        double tiltX = 0, tiltY = 0, roll = 0;
        if (i < 60)
        {
            // Drift on a small loop while tilting back and forth.
            double a = i / 60.0 * Math.PI * 2;
            cx += 60 * Math.Sin(a);
            cy += 30 * (1 - Math.Cos(a));
            tiltX = 20 * Math.Sin(a);
            tiltY = 25 * Math.Sin(a / 2);
            roll = 10 * Math.Sin(a);
        }
        else if (i < 90)
        {
            // Slide out to the right, 14 px a frame.
            cx += (i - 59) * 14;
        }
        else if (i < 110)
        {
            cx += 31 * 14 + 400;
        }
        else if (i < 140)
        {
            // Back in from the left, reaching the centre at frame 140.
            cx = -frame.Width / 2.0 + (i - 110) * frame.Width / 30.0;
            tiltY = 15;
        }
        else
        {
            double k = Math.Min(1, (i - 140) / 10.0);
            tiltY = 15 * (1 - k);
        }
        return ScenePoses.Centered(photo, tiltX, tiltY, roll, size, cx, cy);
    }

    public double VisibleShareAt(int i)
    {
        var outline = TruthAt(i).TransformRectangle(photo.Width, photo.Height);
        var quad = outline.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var rect = new[] { new Point2f(0, 0), new Point2f(frame.Width, 0), new Point2f(frame.Width, frame.Height), new Point2f(0, frame.Height) };
        double area = Cv2.ContourArea(quad);
        return area < 1 ? 0 : Cv2.IntersectConvexConvex(quad, rect, out _, true) / area;
    }

    /// <summary>Renders frame <paramref name="i"/>: light sensor noise that differs every frame, nothing else.</summary>
    public Mat Render(int i, Mat photoImage, Mat background, Random random) =>
        SceneRenderer.Render(background, photoImage, TruthAt(i), new SceneEffects(0.6, 2.0, 0, 0), random);
}
