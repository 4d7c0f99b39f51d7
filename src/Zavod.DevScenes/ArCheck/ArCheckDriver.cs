/*
 * Runs a recognition loop beside the camera picture and draws what it finds. Awake fills in
 * missing links and subscribes OnFrame to the session; OnFrame sends a frame to the recognizer,
 * and OnResult records the answer and hands a copy of the target to LoadTarget, which builds a
 * controller object for it. DrawScene reads the state of those controllers afresh at each draw.
 * The running flag keeps requests from overlapping, and loadedUids keeps one uid from getting two
 * controllers.
 */
using System.Globalization;
using System.Numerics;
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Rendering;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.DevScenes.ArCheck;

/// <summary>
/// The developer's view of the AR pipeline: resolves a frame every interval while nothing is
/// tracked, loads each new target, and draws over the camera picture the tracked photograph's
/// outline, its pose axes and the state of the last recognition.
/// </summary>
public sealed class ArCheckDriver : Component, ISceneDrawable
{
    private static readonly Color Outline = new(0.1f, 1f, 0.3f);
    private static readonly Color Panel = new(0, 0, 0, 0.6f);
    /// <summary>
    /// Destroyed controllers are not taken out of this list, so drawing, the search for a tracked
    /// target and the gate in OnFrame test IsDestroyed first.
    /// </summary>
    private readonly List<ImageTargetController> targets = [];
    /// <summary>
    /// A uid is entered before its load has finished and stays here, so a later result with the
    /// same uid is released instead of loaded.
    /// </summary>
    private readonly HashSet<string> loadedUids = new(StringComparer.Ordinal);
    /// <summary>
    /// Grid textures made by LoadTarget; this component owns them and disposes them in OnDestroy.
    /// </summary>
    private readonly List<Texture2D> overlays = [];
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first frame passes the interval
    /// test.
    /// </summary>
    private float lastResolve = float.NegativeInfinity;
    private float resolveSentAt;
    /// <summary>
    /// True from just before Resolve until OnResult, so at most one request is pending.
    /// </summary>
    private bool running;

    public ARSession? Session { get; set; }

    public CloudRecognizer? Recognizer { get; set; }

    public ImageTracker? Tracker { get; set; }

    public CameraBackground? Background { get; set; }

    /// <summary>
    /// Least number of seconds between two sends, counted from the send and not from the answer.
    /// </summary>
    public float ResolveInterval { get; set; } = 1f;

    public int DrawOrder => 1000;

    /// <summary>The last recognition's status line, as drawn.</summary>
    public string RecognitionStatus { get; private set; } = "Recognition: waiting for the camera";

    /// <summary>
    /// Counts every answer, whatever its status and whether or not it holds a target.
    /// </summary>
    public int Results { get; private set; }

    public IReadOnlyList<ImageTargetController> LoadedTargets => targets;

    /// <summary>Loads a target without asking the service, as the check does when none is configured.</summary>
    public void LoadTarget(ImageTarget target)
    {
        // This method takes over the target, so a refused one is released here. With no tracker
        // the test stops before Add, which leaves the uid free for a later attempt.
        if (Tracker is null || !loadedUids.Add(target.uid()))
        {
            target.Release();
            return;
        }

        var holder = new GameObject(target.uid());
        var controller = holder.AddComponent<ImageTargetController>(c =>
        {
            c.ActiveControl = ActiveControlStrategy.None;
            c.SourceType = ImageTargetSourceType.Target;
            c.Target = target;
        });
        controller.TargetLoad += (loadedTarget, ok) =>
            Log.Info($"AR check: {loadedTarget} {(ok ? "loaded" : "failed to load")}");
        controller.TargetFound += () => Log.Info($"AR check: {target} found");
        controller.TargetLost += () => Log.Info($"AR check: {target} lost");
        controller.Tracker = Tracker;
        targets.Add(controller);

        // A see-through grid on the print shows that what is placed on a target follows it in perspective.
        controller.TargetLoad += (_, ok) =>
        {
            // A load can report after its controller was destroyed, when there is no object left
            // to hang the grid on.
            if (ok && !controller.IsDestroyed)
            {
                var overlay = new GameObject("overlay", controller.Transform);
                overlay.AddComponent<ProjectedTexture>(p =>
                {
                    p.Texture = Grid();
                    overlays.Add(p.Texture);
                    // Width keeps its default of 1, one photograph width, so the aspect serves as
                    // the height in the same unit.
                    p.Height = controller.Aspect;
                    p.Tint = Color.White.WithAlpha(0.35f);
                    p.OnlyWhileTracked = true;
                    p.Camera = Background;
                });
            }
        };
    }

    public void DrawScene(IRenderBackend renderer)
    {
        foreach (var target in targets)
        {
            if (target.IsDestroyed || !target.IsTracked || target.TrackedCorners is not { } corners || Background is null)
            {
                continue;
            }

            for (var i = 0; i < 4; i++)
            {
                // The remainder closes the outline: the sides run 0-1, 1-2, 2-3 and 3-0. Corners
                // are in frame coordinates and must pass through the background to land on the
                // picture as shown.
                DrawLine(renderer, Background.FrameToScreen(corners[i]), Background.FrameToScreen(corners[(i + 1) % 4]), 3, Outline);
            }

            DrawAxes(renderer, target);
        }

        var lines = new List<string> { RecognitionStatus, TrackingLine(), CameraLine(), "Drag: move  Wheel: closer  Shift+drag: tilt  Space: off the desk" };
        // Four lines give a panel 4 * 22 + 12 = 100 high, from y 8 to 108; the last line starts at
        // 14 + 3 * 22 = 80.
        renderer.FillQuad(Rect(8, 8, 620, (lines.Count * 22) + 12), Panel);
        for (var i = 0; i < lines.Count; i++)
        {
            renderer.DrawText(lines[i], new Vector2(16, 14 + (i * 22)), 16, false, Color.White);
        }
    }

    protected override void Awake()
    {
        // Links already set are kept; the scene is searched only for missing ones.
        Session ??= FindObjectOfType<ARSession>();
        Recognizer ??= FindObjectOfType<CloudRecognizer>();
        Tracker ??= FindObjectOfType<ImageTracker>();
        Background ??= FindObjectOfType<CameraBackground>();
        // Tested after the search, so the message means the scene has no recognizer either.
        // OnFrame then returns at once on each frame.
        if (Recognizer is null)
        {
            RecognitionStatus = "Recognition: no service configured; the simulated print is tracked directly";
        }

        if (Session is not null)
        {
            Session.FrameUpdate += OnFrame;
        }
    }

    protected override void OnDestroy()
    {
        if (Session is not null)
        {
            // Undoes the subscription from Awake, so Session must still be the same object here;
            // otherwise the old session keeps calling this driver.
            Session.FrameUpdate -= OnFrame;
        }

        foreach (var texture in overlays)
        {
            texture.Dispose();
        }
    }

    private static Texture2D Grid()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Gives a checkerboard of 8-pixel cells: pixel (9, 3) has cell sum 1 and is white,
                // pixel (9, 9) has sum 2 and is coloured.
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                var i = ((y * size) + x) * 4;
                pixels[i] = on ? (byte)40 : (byte)255;
                pixels[i + 1] = on ? (byte)200 : (byte)255;
                pixels[i + 2] = on ? (byte)255 : (byte)255;
                pixels[i + 3] = 255;
            }
        }

        return Texture2D.FromPixels(size, size, pixels);
    }

    /// <summary>
    /// Corners go clockwise from the top-left, with y growing downwards.
    /// </summary>
    private static Quad Rect(float x, float y, float w, float h) => new(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));

    private static void DrawLine(IRenderBackend renderer, Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        // Skips lines shorter than 0.01 of a screen unit; normalizing a zero vector would give NaN
        // corners.
        if (along.LengthSquared() < 1e-4f)
        {
            return;
        }

        // Half the thickness, at right angles to the line. From (0, 0) to (10, 0) with thickness
        // 4, side is (0, 2) and the quad spans y -2 to 2.
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2);
        var quad = new Quad(from - side, to - side, to + side, from + side);

        // Keep the corners clockwise on screen, as every other quad, so that no backend culls the line.
        var a = quad.TopRight - quad.TopLeft;
        var b = quad.BottomRight - quad.TopRight;
        if ((a.X * b.Y) - (a.Y * b.X) < 0)
        {
            quad = new Quad(from + side, to + side, to - side, from - side);
        }

        renderer.FillQuad(quad, color);
    }

    private void DrawAxes(IRenderBackend renderer, ImageTargetController target)
    {
        // The pose's axes from the photograph's centre: x red, y green, z (into the print) blue.
        var matrix = target.Transform.LocalToWorld;
        // DrawScene comes here only with a background set, hence the null-forgiving mark. An
        // origin that cannot be projected drops all three axes.
        var origin = Background!.WorldToScreen(Vector3.Transform(Vector3.Zero, matrix));
        if (origin is null)
        {
            return;
        }

        (Vector3 Axis, Color Color)[] axes = [(Vector3.UnitX * 0.4f, Color.Red), (Vector3.UnitY * 0.4f, Color.Green), (Vector3.UnitZ * 0.4f, Color.Blue)];
        foreach (var (axis, color) in axes)
        {
            // Each axis ends 0.4 photograph widths from the centre; an end that cannot be
            // projected drops that axis alone.
            if (Background.WorldToScreen(Vector3.Transform(axis, matrix)) is { } end)
            {
                DrawLine(renderer, origin.Value, end, 4, color);
            }
        }
    }

    private string TrackingLine()
    {
        // With several targets in view, the one loaded first is reported.
        var tracked = targets.FirstOrDefault(t => !t.IsDestroyed && t.IsTracked);
        if (tracked?.TrackedPose is { } pose)
        {
            var p = pose.Position;
            return string.Create(CultureInfo.InvariantCulture, $"Tracking: {tracked.Target?.name()} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) photo widths");
        }

        return targets.Count == 0 ? "Tracking: no target loaded" : $"Tracking: {targets.Count(t => t.IsLoaded)} loaded, none in view";
    }

    private string CameraLine()
    {
        var device = Session?.CameraDevice;
        if (device?.Source is not { } source)
        {
            return "Camera: none";
        }

        return device.LastError is { } error ? $"Camera: {source.Description}: {error}" : $"Camera: {source.Description}, {device.FramesCaptured} frames";
    }

    private void OnFrame(OutputFrame frame)
    {
        // With an interval of 1, a frame sent at 5.0 and answered at 5.3 is followed by the first
        // frame from 6.0 on; if the answer takes until 7.5, the next send waits for that. A target
        // in view stops sending altogether.
        if (Recognizer is null || running || targets.Any(t => !t.IsDestroyed && t.IsTracked) || Time.TimeSinceStart - lastResolve < ResolveInterval)
        {
            return;
        }

        lastResolve = Time.TimeSinceStart;
        resolveSentAt = Time.TimeSinceStart;
        // Set before Resolve, so that an answer delivered inside the call is not overwritten and
        // the flag left true for good.
        running = true;
        // The input frame is disposed when this method returns, not when the answer arrives.
        using var input = frame.InputFrame();
        Recognizer.Resolve(input, OnResult);
    }

    private void OnResult(CloudRecognitionResult result)
    {
        running = false;
        Results++;
        var cost = (Time.TimeSinceStart - resolveSentAt) * 1000;
        var name = result.Target?.name() ?? "-";
        RecognitionStatus = string.Create(CultureInfo.InvariantCulture, $"Recognition #{Results}: {result.Status} {name} ({cost:0} ms){(result.UnknownErrorMessage is { } m ? ": " + m : string.Empty)}");
        if (result.Target is { } target)
        {
            // LoadTarget takes over the clone and may release it as a duplicate, so the result's
            // own target is released here in either case.
            LoadTarget(target.Clone());
            target.Release();
        }
    }
}
