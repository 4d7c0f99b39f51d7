using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>Where a photograph lies in a frame: random views for recognition, paths for tracking.</summary>
public static class ScenePoses
{
    /// <summary>
    /// A random view: the photograph tilted up to <paramref name="maxTiltDegrees"/> in a random direction,
    /// rolled up to 40 degrees, its longer side covering <paramref name="minCover"/> to
    /// <paramref name="maxCover"/> of the frame's shorter side, wholly inside the frame.
    /// </summary>
    public static Homography RandomView(Random random, Size photo, Size frame, double maxTiltDegrees,
        double minCover = 0.45, double maxCover = 0.85)
    {
        double tilt = random.NextDouble() * maxTiltDegrees;
        double direction = random.NextDouble() * Math.PI * 2;
        double roll = (random.NextDouble() * 2 - 1) * 40;
        double cover = minCover + random.NextDouble() * (maxCover - minCover);
        return View(photo, frame, tilt * Math.Cos(direction), tilt * Math.Sin(direction), roll,
            cover * Math.Min(frame.Width, frame.Height), random.NextDouble(), random.NextDouble());
    }

    /// <summary>
    /// The photograph seen with the given tilts and roll, its outline <paramref name="longSide"/> pixels
    /// long, placed at (<paramref name="u"/>, <paramref name="v"/>) in [0, 1] of the room left in the frame.
    /// </summary>
    public static Homography View(Size photo, Size frame, double tiltX, double tiltY, double roll, double longSide, double u, double v)
    {
        var view = ViewSynthesis.Tilted(photo.Width, photo.Height, tiltX, tiltY, roll, longSide, out var size);
        double dx = (frame.Width - size.Width) * Math.Clamp(u, 0, 1);
        double dy = (frame.Height - size.Height) * Math.Clamp(v, 0, 1);
        return new Homography([1, 0, dx, 0, 1, dy, 0, 0, 1]).After(view);
    }

    /// <summary>The photograph centred at (<paramref name="cx"/>, <paramref name="cy"/>) in frame pixels.</summary>
    public static Homography Centered(Size photo, double tiltX, double tiltY, double roll, double longSide, double cx, double cy)
    {
        var view = ViewSynthesis.Tilted(photo.Width, photo.Height, tiltX, tiltY, roll, longSide, out _);
        var centre = view.Transform(new System.Numerics.Vector2(photo.Width / 2f, photo.Height / 2f));
        return new Homography([1, 0, cx - centre.X, 0, 1, cy - centre.Y, 0, 0, 1]).After(view);
    }
}
