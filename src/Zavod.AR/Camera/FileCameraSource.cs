using System.Diagnostics;
using OpenCvSharp;

namespace Zavod.AR.Camera;

/// <summary>
/// A video file, or a folder of pictures taken in name order, played as a camera at its frame rate
/// and looped, so that a recorded scan can be replayed on a machine without a webcam.
/// </summary>
public sealed class FileCameraSource : ICameraSource
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp"];
    private readonly string path;
    private readonly double frameRate;
    private readonly bool paced;
    private readonly Stopwatch clock = new();
    private VideoCapture? video;
    private string[] pictures = [];
    private int nextPicture;
    private long index;
    private double interval;

    /// <param name="path">A video file or a folder of pictures.</param>
    /// <param name="frameRate">Frames per second for a picture folder, and for a video that does not say.</param>
    /// <param name="paced">False reads as fast as asked, for tests and benchmarks.</param>
    public FileCameraSource(string path, double frameRate = 30, bool paced = true)
    {
        this.path = path;
        this.frameRate = frameRate;
        this.paced = paced;
    }

    public string Description => Directory.Exists(path) ? $"picture folder {path}" : $"video file {path}";

    public void Open()
    {
        Close();
        if (Directory.Exists(path))
        {
            pictures = Directory.EnumerateFiles(path)
                .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .ToArray();
            if (pictures.Length == 0)
            {
                throw new IOException($"The folder {path} holds no .png, .jpg or .bmp pictures.");
            }

            interval = 1 / frameRate;
        }
        else if (File.Exists(path))
        {
            video = new VideoCapture(path);
            if (!video.IsOpened())
            {
                Close();
                throw new IOException($"The video file {path} could not be opened.");
            }

            var fps = video.Get(VideoCaptureProperties.Fps);
            interval = 1 / (fps is > 1 and < 240 ? fps : frameRate);
        }
        else
        {
            throw new FileNotFoundException($"No video file or picture folder at {path}.", path);
        }

        index = 0;
        nextPicture = 0;
        clock.Restart();
    }

    public CameraFrame? Read()
    {
        if (paced)
        {
            // Wait for this frame's moment, as a device would.
            var due = index * interval;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        using var bgr = ReadPicture();
        if (bgr is null || bgr.Empty())
        {
            return null;
        }

        return FrameConverter.FromBgr(bgr, index++, paced ? clock.Elapsed.TotalSeconds : index * interval);
    }

    public void Close()
    {
        video?.Release();
        video?.Dispose();
        video = null;
        pictures = [];
    }

    public void Dispose() => Close();

    private Mat? ReadPicture()
    {
        if (video is not null)
        {
            var frame = new Mat();
            if (video.Read(frame) && !frame.Empty())
            {
                return frame;
            }

            // End of the file: start again from the first frame.
            video.Set(VideoCaptureProperties.PosFrames, 0);
            if (video.Read(frame) && !frame.Empty())
            {
                return frame;
            }

            frame.Dispose();
            return null;
        }

        if (pictures.Length == 0)
        {
            return null;
        }

        var file = pictures[nextPicture];
        nextPicture = (nextPicture + 1) % pictures.Length;
        var picture = Cv2.ImRead(file, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new InvalidDataException($"The picture {file} could not be decoded.");
        }

        return picture;
    }
}
