using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>
/// Camera frames of real prints on real surfaces: a surface tiled under the camera at a random scale
/// and angle, on desks with other pictures and papers lying about, and the print in a random
/// perspective view covering a chosen share of the frame, now and then partly out of view.
/// </summary>
public static class RealScenes
{
    /// <summary>A BGR surface filling <paramref name="size"/>; the caller disposes it.</summary>
    public static Mat Surface(Mat texture, Size size, Random random)
    {
        // Tiled over a canvas large enough to rotate, at the scale a camera a little above it sees.
        double scale = 0.7 + random.NextDouble() * 1.1;
        using var scaled = new Mat();
        Cv2.Resize(texture, scaled, new Size(), scale, scale, InterpolationFlags.Area);
        int side = (int)Math.Ceiling(Math.Sqrt(size.Width * size.Width + size.Height * size.Height)) + 2;
        using var canvas = new Mat(side, side, MatType.CV_8UC3);
        for (int y = 0; y < side; y += scaled.Rows)
        {
            for (int x = 0; x < side; x += scaled.Cols)
            {
                // Flipped tiles hide most of the seams of pictures that were not made to tile.
                var flip = ((x / scaled.Cols) % 2, (y / scaled.Rows) % 2) switch
                {
                    (0, 0) => (FlipMode?)null,
                    (1, 0) => FlipMode.Y,
                    (0, 1) => FlipMode.X,
                    _ => FlipMode.XY,
                };
                using var tile = new Mat();
                if (flip is { } f)
                {
                    Cv2.Flip(scaled, tile, f);
                }
                else
                {
                    scaled.CopyTo(tile);
                }

                var rect = new Rect(x, y, Math.Min(scaled.Cols, side - x), Math.Min(scaled.Rows, side - y));
                using var part = new Mat(tile, new Rect(0, 0, rect.Width, rect.Height));
                part.CopyTo(new Mat(canvas, rect));
            }
        }

        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(side / 2f, side / 2f), random.NextDouble() * 360, 1);
        rotation.Set(0, 2, rotation.At<double>(0, 2) - (side - size.Width) / 2.0);
        rotation.Set(1, 2, rotation.At<double>(1, 2) - (side - size.Height) / 2.0);
        var surface = new Mat();
        Cv2.WarpAffine(canvas, surface, rotation, size, InterpolationFlags.Linear, BorderTypes.Reflect);
        return surface;
    }

    /// <summary>A desk: <paramref name="texture"/> with some of <paramref name="clutter"/> (pictures, papers) lying on it in random views.</summary>
    public static Mat Desk(Mat texture, IReadOnlyList<Mat> clutter, Size size, Random random)
    {
        var desk = Surface(texture, size, random);
        int pieces = 1 + random.Next(4);
        for (int i = 0; i < pieces && clutter.Count > 0; i++)
        {
            var piece = clutter[random.Next(clutter.Count)];
            var view = PrintView(random, piece.Size(), size, 0.05, 0.3, 50, outOfView: 0.6);
            using var layered = SceneRenderer.Render(desk, piece, view, SceneEffects.None, random);
            layered.CopyTo(desk);
        }
        return desk;
    }

    /// <summary>
    /// A view of a <paramref name="photo"/>-sized print tilted up to <paramref name="maxTiltDegrees"/> in
    /// a random direction and rolled freely, covering <paramref name="minArea"/> to <paramref name="maxArea"/>
    /// of the frame's area; with probability <paramref name="outOfView"/> up to a quarter of it lies
    /// beyond the frame's edge, otherwise all of it is in view.
    /// </summary>
    public static Homography PrintView(Random random, Size photo, Size frame, double minArea, double maxArea, double maxTiltDegrees, double outOfView = 0.2)
    {
        double tilt = random.NextDouble() * maxTiltDegrees;
        double direction = random.NextDouble() * Math.PI * 2;
        double tiltX = tilt * Math.Cos(direction), tiltY = tilt * Math.Sin(direction);
        double roll = (random.NextDouble() * 2 - 1) * 180;
        double area = (minArea + random.NextDouble() * (maxArea - minArea)) * frame.Width * frame.Height;
        // The view's area grows with the square of its size: one trial view tells the size for the area.
        var trial = ScenePoses.Centered(photo, tiltX, tiltY, roll, 100, 0, 0);
        double longSide = 100 * Math.Sqrt(area / Math.Max(1, OutlineArea(trial, photo)));
        var centred = ScenePoses.Centered(photo, tiltX, tiltY, roll, longSide, 0, 0);
        var outline = centred.TransformRectangle(photo.Width, photo.Height);
        float minX = outline.Min(p => p.X), maxX = outline.Max(p => p.X), minY = outline.Min(p => p.Y), maxY = outline.Max(p => p.Y);
        double width = maxX - minX, height = maxY - minY;
        // Where the centre may go: inside, the outline stays within the frame; out of view, up to a quarter of it may leave.
        double slack = random.NextDouble() < outOfView ? 0.25 : 0;
        double loX = -minX - width * slack, hiX = frame.Width - maxX + width * slack;
        double loY = -minY - height * slack, hiY = frame.Height - maxY + height * slack;
        double cx = hiX > loX ? loX + random.NextDouble() * (hiX - loX) : frame.Width / 2.0;
        double cy = hiY > loY ? loY + random.NextDouble() * (hiY - loY) : frame.Height / 2.0;
        return ScenePoses.Centered(photo, tiltX, tiltY, roll, longSide, cx, cy);
    }

    public static double OutlineArea(Homography view, Size photo)
    {
        var c = view.TransformRectangle(photo.Width, photo.Height);
        double sum = 0;
        for (int i = 0; i < 4; i++)
        {
            sum += c[i].X * c[(i + 1) % 4].Y - c[(i + 1) % 4].X * c[i].Y;
        }

        return Math.Abs(sum) / 2;
    }
}
