using System.Diagnostics;
using System.Globalization;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Raylib;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Bench.Video;

/// <summary>
/// A 1280 x 720 / 30 fps video on a tracked print in a real window: the simulated camera at 30 fps shows
/// the print slowly sliding and tilting, the tracker follows it on its worker, and the video's mesh is drawn
/// on it. Prints, over the measured seconds, the frame interval, the video pictures the player skipped, and
/// the time the mesh's own drawing took (its texture upload included); "off" runs the same with the mesh
/// switched off, for the frame interval without it. Run under Xvfb:
/// xvfb-run -n 103 -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Zavod.Bench -- ar-video-window [seconds] [off]
/// </summary>
internal static class ArVideoWindowRun
{
    public const string Command = "ar-video-window";

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var meshOn = !(args.Length > 2 && args[2] == "off");
        var folder = Directory.CreateTempSubdirectory("zavod-ar-video-window-").FullName;
        try
        {
            var clip = VideoBench.MakeClip(folder, 1280, 720, 30, 10);
            Log.AddSink(new ConsoleLogSink());
            SceneManager.Register(Command, _ => Build(clip, seconds, meshOn));
            return WindowHost.Run(new WindowOptions { StartScene = Command, ExitAfterSeconds = seconds + 8, Width = 540, Height = 960 });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Build(string clip, int seconds, bool meshOn)
    {
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        var desk = new SimulatedDesk(SyntheticPictures.Photograph(3)) { Pose = DeskPose.Default with { TiltX = 25 } };
        var truth = new TruthRecordingSource(new SimulatedCameraSource(desk));
        var camera = new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c => c.CustomSource = truth);
        var tracker = new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>();
        session.CameraDevice = camera;
        var background = new GameObject("Camera Background").AddComponent<CameraBackground>(b => b.Session = session);
        var target = new GameObject("print").AddComponent<ImageTargetController>(c =>
        {
            c.ActiveControl = ActiveControlStrategy.None;
            c.Target = new ImageTarget("print", "print", string.Empty, desk.EncodePhotograph());
        });
        target.Tracker = tracker;
        var video = new GameObject("Video", target.Transform);
        var player = video.AddComponent<VideoPlayer>(p =>
        {
            p.Url = clip;
            p.IsLooping = true;
        });
        var mesh = video.AddComponent<MeshRenderer>(m => m.Camera = background);
        mesh.Enabled = false;
        new GameObject("Measure").AddComponent<Measurement>(m =>
        {
            m.Desk = desk;
            m.Player = player;
            m.Mesh = mesh;
            m.MeshOn = meshOn;
            m.Target = target;
            m.Seconds = seconds;
            m.Truth = truth;
            m.Background = background;
        });
        player.Play();
    }

    /// <summary>
    /// Moves the print, draws the mesh itself (so its drawing can be timed) and counts frames and pictures
    /// from the fourth second, when the tracker and the player have settled.
    /// </summary>
    private sealed class Measurement : Component, ISceneDrawable
    {
        private readonly List<double> intervals = [];
        private readonly List<double> drawTimes = [];
        private readonly List<double> registration = [];
        private long lastPicture = -1;
        private long pictures;
        private long skipped;
        private long trackedFrames;
        private long frames;
        private bool reported;

        public SimulatedDesk? Desk { get; set; }

        public VideoPlayer? Player { get; set; }

        public MeshRenderer? Mesh { get; set; }

        public bool MeshOn { get; set; }

        public ImageTargetController? Target { get; set; }

        public int Seconds { get; set; }

        public TruthRecordingSource? Truth { get; set; }

        public CameraBackground? Background { get; set; }

        public int DrawOrder => 0;

        private bool Measuring => Time.PreciseTime >= 4 && Time.PreciseTime < 4 + Seconds;

        public void DrawScene(IRenderBackend renderer)
        {
            if (!MeshOn || Mesh is null)
            {
                return;
            }

            var started = Stopwatch.GetTimestamp();
            Mesh.DrawScene(renderer);
            if (Measuring && Target is { IsTracked: true })
            {
                drawTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                MeasureRegistration();
            }
        }

        protected override void Start()
        {
            Player!.FrameReady += p =>
            {
                // Frames count on from the last shown one; a jump forward is pictures the frame thread never took.
                if (Measuring && lastPicture >= 0 && p.Frame > lastPicture + 1)
                {
                    skipped += p.Frame - lastPicture - 1;
                }

                if (Measuring)
                {
                    pictures++;
                }

                lastPicture = p.Frame;
            };
        }

        protected override void Update()
        {
            var t = (float)Time.PreciseTime;
            Desk!.Pose = DeskPose.Default with { OffsetX = 0.03f * MathF.Sin(t * 0.7f), TiltX = 25 + (10 * MathF.Sin(t * 0.5f)), TiltY = 15 * MathF.Sin(t * 0.3f) };
            if (Measuring)
            {
                frames++;
                trackedFrames += Target is { IsTracked: true } ? 1 : 0;
                intervals.Add(Time.DeltaTime * 1000.0);
            }
            else if (!reported && Time.PreciseTime >= 4 + Seconds)
            {
                reported = true;
                Report();
            }
        }

        /// <summary>The drawn mesh's corners against where the print truly is in the camera picture shown under it, in picture pixels.</summary>
        private void MeasureRegistration()
        {
            if (Background?.Frame is not { } frame || Truth?.CornersOf(frame.Index) is not { } truth || Mesh?.ScreenQuad is not { } quad)
            {
                return;
            }

            var scale = Background.Scale;
            System.Numerics.Vector2[] drawn = [quad.TopLeft, quad.TopRight, quad.BottomRight, quad.BottomLeft];
            for (var i = 0; i < 4; i++)
            {
                registration.Add(System.Numerics.Vector2.Distance(drawn[i], Background.FrameToScreen(truth[i])) / scale);
            }
        }

        private static string Stats(List<double> values)
        {
            if (values.Count == 0)
            {
                return "none";
            }

            values.Sort();
            double At(double q) => values[Math.Min(values.Count - 1, (int)(values.Count * q))];
            return string.Create(CultureInfo.InvariantCulture, $"median {At(0.5):0.00} ms, p95 {At(0.95):0.00} ms, p99 {At(0.99):0.00} ms, max {values[^1]:0.00} ms");
        }

        private void Report()
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"AR video window, mesh {(MeshOn ? "on" : "off")}, {Seconds} s: {frames} frames, print tracked in {trackedFrames}; frame interval {Stats(intervals)}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"video pictures shown {pictures}, skipped by the frame thread {skipped}; mesh drawing {Stats(drawTimes)}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mesh corners against the print in the picture shown under them (picture pixels, 640 x 480): {Stats(registration).Replace(" ms", " px", StringComparison.Ordinal)}"));
        }
    }

    /// <summary>The simulated camera, keeping where the print truly was in each picture it gave.</summary>
    private sealed class TruthRecordingSource(SimulatedCameraSource inner) : ICameraSource
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<long, System.Numerics.Vector2[]> corners = new();

        public string Description => inner.Description;

        public System.Numerics.Vector2[]? CornersOf(long index) => corners.TryGetValue(index, out var found) ? found : null;

        public void Open() => inner.Open();

        public CameraFrame? Read()
        {
            var frame = inner.Read();
            if (frame is not null && inner.LastCorners is { } truth)
            {
                corners[frame.Index] = truth;
                corners.TryRemove(frame.Index - 300, out _);
            }

            return frame;
        }

        public void Close() => inner.Close();

        public void Dispose() => inner.Dispose();
    }
}
