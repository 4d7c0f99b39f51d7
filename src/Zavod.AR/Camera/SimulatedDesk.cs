using System.Numerics;
using OpenCvSharp;

namespace Zavod.AR.Camera;

/// <summary>
/// A printed photograph on a desk seen by a fixed camera. The pose may be changed from any thread
/// (the mouse controls on the frame thread) while the capture thread renders with the newest one.
/// </summary>
public sealed class SimulatedDesk : IDisposable
{
    /// <summary>Width of the print in metres; its height follows the picture's aspect.</summary>
    public const float PrintWidth = 0.2f;

    private Mat photograph;
    private readonly Mat desk;
    private readonly object renderGate = new();
    private DeskPose pose = DeskPose.Default;
    private bool disposed;

    /// <param name="photograph">BGR picture of the print; the desk takes ownership of it.</param>
    public SimulatedDesk(Mat photograph, int width = 640, int height = 480, float horizontalFieldOfView = 60f)
    {
        if (photograph.Empty() || photograph.Channels() != 3)
        {
            photograph.Dispose();
            throw new ArgumentException("The simulated print must be a non-empty BGR picture.", nameof(photograph));
        }

        this.photograph = photograph;
        desk = SyntheticPictures.Desk(width, height);
        Intrinsics = CameraIntrinsics.FromFieldOfView(width, height, horizontalFieldOfView);
    }

    /// <summary>
    /// Loads the print from a picture file, or from the first picture (in name order) of a folder such
    /// as the seed photographs; makes one from a seed when the path is empty.
    /// </summary>
    public static SimulatedDesk Create(string? photographPath, int seed = 1)
    {
        if (string.IsNullOrWhiteSpace(photographPath))
        {
            return new SimulatedDesk(SyntheticPictures.Photograph(seed));
        }

        if (Directory.Exists(photographPath))
        {
            string[] extensions = [".jpg", ".jpeg", ".png", ".bmp"];
            photographPath = Directory.EnumerateFiles(photographPath)
                .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault() ?? throw new FileNotFoundException($"The folder {photographPath} holds no picture for the simulated camera.", photographPath);
        }

        if (!File.Exists(photographPath))
        {
            throw new FileNotFoundException($"The simulated camera's photograph {photographPath} does not exist.", photographPath);
        }

        var picture = Cv2.ImRead(photographPath, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new InvalidDataException($"The simulated camera's photograph {photographPath} is not a picture OpenCV can read.");
        }

        return new SimulatedDesk(picture) { PhotographPath = photographPath };
    }

    /// <summary>
    /// Lays another print from a picture file on the desk in place of the current one, as a person
    /// swaps the photograph under the camera; the next rendered picture shows it.
    /// </summary>
    public void ReplacePhotograph(string path)
    {
        var picture = Cv2.ImRead(path, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new InvalidDataException($"The photograph {path} is not a picture OpenCV can read.");
        }

        lock (renderGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            photograph.Dispose();
            photograph = picture;
            PhotographPath = path;
        }
    }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The picture file of the print, when it came from one; empty for a made-up print.</summary>
    public string PhotographPath { get; private set; } = string.Empty;

    public int PhotographWidth => photograph.Cols;

    public int PhotographHeight => photograph.Rows;

    public float PrintHeight => PrintWidth * photograph.Rows / photograph.Cols;

    public DeskPose Pose
    {
        get => Volatile.Read(ref pose);
        set => Volatile.Write(ref pose, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>A JPEG of the print as it was printed, for adding it to a recognition service.</summary>
    public byte[] EncodePhotograph()
    {
        lock (renderGate)
        {
            Cv2.ImEncode(".jpg", photograph, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
            return bytes;
        }
    }

    /// <summary>
    /// Where the print's corners (top-left, top-right, bottom-right, bottom-left) fall in the picture
    /// for a pose; null when the print is off the desk or reaches behind the camera.
    /// </summary>
    public Vector2[]? CornersFor(DeskPose at)
    {
        if (!at.OnDesk)
        {
            return null;
        }

        var halfW = PrintWidth / 2;
        var halfH = PrintHeight / 2;
        var rotation = Matrix4x4.CreateRotationX(at.TiltX * MathF.PI / 180f) *
                       Matrix4x4.CreateRotationY(at.TiltY * MathF.PI / 180f) *
                       Matrix4x4.CreateRotationZ(at.Roll * MathF.PI / 180f);
        Vector3[] local = [new(-halfW, -halfH, 0), new(halfW, -halfH, 0), new(halfW, halfH, 0), new(-halfW, halfH, 0)];
        var corners = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(local[i], rotation) + new Vector3(at.OffsetX, at.OffsetY, at.Distance);
            if (p.Z < 0.02f)
            {
                return null;
            }

            corners[i] = new Vector2((Intrinsics.Fx * p.X / p.Z) + Intrinsics.Cx, (Intrinsics.Fy * p.Y / p.Z) + Intrinsics.Cy);
        }

        return corners;
    }

    /// <summary>Renders the desk with the print for a pose into a new BGR picture; the caller disposes it.</summary>
    public Mat Render(DeskPose at, int noiseSeed = 0)
    {
        lock (renderGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var frame = desk.Clone();
            if (CornersFor(at) is { } corners)
            {
                var source = new[]
                {
                    new Point2f(0, 0), new Point2f(photograph.Cols, 0),
                    new Point2f(photograph.Cols, photograph.Rows), new Point2f(0, photograph.Rows),
                };
                var target = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
                using var homography = Cv2.GetPerspectiveTransform(source, target);

                // Transparent borders leave the desk where the print is not.
                Cv2.WarpPerspective(photograph, frame, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            }

            // A little sensor noise, different each frame, as a real camera has.
            using var noise = new Mat(frame.Size(), MatType.CV_8UC3);
            Cv2.SetTheRNG((ulong)noiseSeed + 1);
            Cv2.Randn(noise, new Scalar(0, 0, 0), new Scalar(2, 2, 2));
            Cv2.Add(frame, noise, frame);
            return frame;
        }
    }

    public void Dispose()
    {
        lock (renderGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            photograph.Dispose();
            desk.Dispose();
        }
    }
}
