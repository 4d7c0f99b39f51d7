using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.AR.Tracking;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

public sealed class MeshRendererTests(ITestOutputHelper output)
{
    /// <summary>
    /// A print sliding, tilting and turning in big steps: 12 picture pixels or more between two frames, so a
    /// mesh a frame behind the print would miss it by far more than the tracker's own error.
    /// </summary>
    private static List<DeskPose> Moving()
    {
        var poses = new List<DeskPose>();
        for (var i = 0; i < 40; i++)
        {
            var t = i / 39f;
            poses.Add(DeskPose.Default with
            {
                OffsetX = -0.06f + (0.12f * t),
                OffsetY = 0.02f * MathF.Sin(t * 6),
                Distance = 0.38f - (0.08f * t),
                TiltX = 30 * MathF.Sin(t * 3),
                TiltY = -20 + (35 * t),
                Roll = 15 * t,
            });
        }

        return poses;
    }

    [Fact]
    public void VideoCoversThePrintInTheFrameItWasSeen()
    {
        var poses = Moving();
        using var rig = new ArRig(poses);
        var renderer = new RecordingRenderer();
        Engine.Engine.Renderer = renderer;
        var (target, mesh, video) = PrintWithVideo(rig);

        var errors = new List<float>();
        var behind = new List<float>();
        for (var frame = 0; frame < poses.Count; frame++)
        {
            renderer.Clear();
            rig.Host.Step();
            if (frame < 3 || !target.IsTracked)
            {
                continue;
            }

            // At 640 x 480 the picture fills the screen one to one, so screen and picture pixels are the same.
            var drawn = Corners(Assert.Single(renderer.Quads, q => ReferenceEquals(q.Texture, video)).Quad);
            var truth = rig.Source.TruthOf(rig.Source.FramesRead - 1)!;
            var before = rig.Source.TruthOf(rig.Source.FramesRead - 2)!;
            errors.AddRange(drawn.Zip(truth, Vector2.Distance));
            behind.AddRange(drawn.Zip(before, Vector2.Distance));
        }

        Assert.True(errors.Count >= 4 * 30, $"tracked in only {errors.Count / 4} frames");
        errors.Sort();
        behind.Sort();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Mesh corners against the print's true corners over {errors.Count / 4} frames at 640 x 480: median {errors[errors.Count / 2]:0.00} px, p95 {errors[errors.Count * 95 / 100]:0.00} px, max {errors[^1]:0.00} px; against the frame before: median {behind[behind.Count / 2]:0.00} px"));
        Assert.InRange(errors[errors.Count / 2], 0, 2);
        Assert.InRange(errors[^1], 0, 6);

        // A frame behind would be far off: the test can tell a lagging mesh from a following one.
        Assert.True(behind[behind.Count / 2] > 3 * errors[errors.Count / 2] + 4, $"median {errors[errors.Count / 2]} px, a frame behind {behind[behind.Count / 2]} px");
        Assert.True(mesh.IsActiveAndEnabled);
    }

    [Fact]
    public void ShowsThePlayersTextureOnlyWhileItRendersIntoItAndNothingWhenSwitchedOff()
    {
        using var rig = new ArRig([DeskPose.Default with { TiltX = 35 }]);
        var renderer = new RecordingRenderer();
        Engine.Engine.Renderer = renderer;
        var (_, mesh, video) = PrintWithVideo(rig);
        using var still = new Texture2D(2, 2);
        mesh.Texture = still;
        var player = mesh.VideoPlayer!;
        rig.Host.Step(3);

        Texture2D?[] Drawn()
        {
            renderer.Clear();
            rig.Host.Step();
            return renderer.Quads.Where(q => ReferenceEquals(q.Texture, video) || ReferenceEquals(q.Texture, still)).Select(q => q.Texture).ToArray();
        }

        Assert.Equal([video], Drawn());
        player.RenderMode = VideoRenderMode.CameraNearPlane;
        Assert.Equal([still], Drawn());
        player.RenderMode = VideoRenderMode.RenderTexture;
        mesh.Enabled = false;
        Assert.Empty(Drawn());
        mesh.Enabled = true;
        rig.Camera.GameObject.SetActive(false);
        Assert.Empty(Drawn());
    }

    private static Vector2[] Corners(Quad quad) => [quad.TopLeft, quad.TopRight, quad.BottomRight, quad.BottomLeft];

    /// <summary>The rig's print loaded as a target, with a video object under it whose player draws into a texture of its own.</summary>
    private static (ImageTargetController Target, MeshRenderer Mesh, Texture2D Video) PrintWithVideo(ArRig rig)
    {
        Zavod.Engine.Display.Screen.SetSize(640, 480);
        new GameObject("Camera Background").AddComponent<CameraBackground>(b =>
        {
            b.Session = rig.Session;
            b.FitMode = CameraFitMode.Fit;
        });
        var target = new GameObject("print").AddComponent<ImageTargetController>(c =>
        {
            c.ActiveControl = ActiveControlStrategy.None;
            c.Target = rig.PrintTarget();
        });
        target.Tracker = rig.Tracker;
        var videoTexture = new Texture2D(16, 9);
        var videoObject = new GameObject("Video", target.Transform);

        // The object's own offset, turn and scale under the target do not move the picture off the print.
        videoObject.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        videoObject.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        videoObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        videoObject.AddComponent<VideoPlayer>(p => p.TargetTexture = videoTexture);
        var mesh = videoObject.AddComponent<MeshRenderer>();
        return (target, mesh, videoTexture);
    }
}
