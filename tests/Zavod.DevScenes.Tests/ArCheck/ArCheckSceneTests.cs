/*
 * Runs the AR check scene headless with a simulated camera and compares what is drawn with where
 * the simulated print really is. TrackPrint loads the scene, poses the print and steps until
 * tracking has settled; the tests then clear the recorder, step once more and examine that frame's
 * quads and texts. The simulated desk supplies the true corners, and the camera background maps
 * them from camera frame to screen, so the distances are in screen pixels.
 */
using System.Numerics;
using Zavod.AR.Camera;
using Zavod.AR.Rendering;
using Zavod.DevScenes.ArCheck;
using Zavod.Engine;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.DevScenes.Tests.ArCheck;

public sealed class ArCheckSceneTests
{
    [Fact]
    public async Task CheckSceneShowsTheCameraPictureTheOutlineOnThePrintAndTheStatus()
    {
        using var host = new HeadlessHost(960, 720);
        var renderer = new RecordingRenderer();
        Engine.Engine.Renderer = renderer;
        var (driver, background, desk) = await TrackPrint(host, DeskPose.Default with { TiltX = 30, Roll = 20 });
        var truth = desk.CornersFor(desk.Pose)!.Select(background.FrameToScreen).ToArray();
        // Tracking has already recorded many frames. Clearing here leaves just the next one, which
        // the count of four outline quads depends on.
        renderer.Clear();
        host.Step();

        // The whole 4:3 picture fits the 960 x 720 window.
        var picture = renderer.Quads.First(q => q.Texture is not null).Quad;
        Assert.Equal(new ScreenRect(0, 0, 960, 720), picture.Bounds);

        // The outline's lines run along the print's edges on screen.
        var green = renderer.Quads.Where(q => q.Texture is null && q.Color == new Color(0.1f, 1f, 0.3f)).ToList();
        Assert.Equal(4, green.Count);
        for (var i = 0; i < 4; i++)
        {
            // Edge i joins corner i to the next, and the modulo closes the loop from corner 3 back
            // to corner 0. A line's own middle is the mean of two opposite corners, so neither its
            // thickness nor the order of drawing matters.
            var middle = (truth[i] + truth[(i + 1) % 4]) / 2;
            Assert.Contains(green, line => Vector2.Distance((line.Quad.TopLeft + line.Quad.BottomRight) / 2, middle) < 4);
        }

        // The target object's pose, projected, lands on the print: what is drawn on it follows the lens.
        var target = driver.LoadedTargets[0];
        // The rectangle is 1 wide and Aspect high in the target's own units, the full print. Its
        // corners are then listed around the edge from the top left, because Zip pairs them with
        // the true corners by index.
        var quad = background.ProjectLocalRect(target.Transform, 1, target.Aspect)!.Value;
        Vector2[] projected = [quad.TopLeft, quad.TopRight, quad.BottomRight, quad.BottomLeft];
        Assert.All(projected.Zip(truth), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0, 5));

        Assert.Contains(renderer.Texts, t => t.Text.StartsWith("Tracking: simulated print at", StringComparison.Ordinal));
        Assert.Contains(renderer.Texts, t => t.Text.StartsWith("Recognition: no service configured", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PictureOnATiltedPrintIsDrawnInPerspective()
    {
        using var host = new HeadlessHost(960, 720);
        var renderer = new RecordingRenderer();
        Engine.Engine.Renderer = renderer;
        // A steep tilt seen from close by makes the perspective strong enough for the check on the
        // centre below to mean something.
        var (driver, background, desk) = await TrackPrint(host, DeskPose.Default with { TiltX = 45, Distance = 0.3f });

        var target = driver.LoadedTargets[0];
        using var picture = new Zavod.Engine.Media.Texture2D(4, 4);
        var video = new GameObject("video", target.Transform);
        video.AddComponent<ProjectedTexture>(p =>
        {
            p.Texture = picture;
            p.Height = target.Aspect;
            p.Subdivisions = 8;
        });
        renderer.Clear();
        host.Step();

        var cells = renderer.Quads.Where(q => q.Texture == picture).Select(q => q.Quad).ToList();
        // Eight subdivisions each way give 8 x 8 = 64 cells.
        Assert.Equal(64, cells.Count);

        // Under perspective the print's centre is where its diagonals cross, not the corners' average.
        var truth = desk.CornersFor(desk.Pose)!.Select(background.FrameToScreen).ToArray();
        // Corners 0 and 2 are opposite, as are 1 and 3, so these two lines are the diagonals.
        var crossing = Intersect(truth[0], truth[2], truth[1], truth[3]);
        var average = (truth[0] + truth[1] + truth[2] + truth[3]) / 4;
        Assert.True(Vector2.Distance(crossing, average) > 8, "the tilt is strong enough to tell them apart");
        // Cells come row by row, eight to a row, so index 36 is row 4, column 4. Its top left
        // corner is the middle of the grid, where the picture's centre must land.
        var centre = cells[(4 * 8) + 4].TopLeft;
        Assert.InRange(Vector2.Distance(centre, crossing), 0, 4);
    }

    /// <summary>Loads the check scene on the simulated desk with the print at the pose and steps until it is tracked closely.</summary>
    private static async Task<(ArCheckDriver Driver, CameraBackground Background, SimulatedDesk Desk)> TrackPrint(HeadlessHost host, DeskPose pose)
    {
        SceneManager.Register(ArCheckScene.Name, s => ArCheckScene.Build(s, new ArCheckOptions { CameraKind = CameraSourceKind.Simulated }));
        host.LoadScene(ArCheckScene.Name);
        var driver = host.Scene.FindObjectOfType<ArCheckDriver>()!;
        var background = host.Scene.FindObjectOfType<CameraBackground>()!;
        var desk = host.Scene.FindObjectOfType<CameraDevice>()!.SimulatedDesk!;
        desk.Pose = pose;
        // The first wait ends when the print is recognised, which also makes TrackedCorners
        // available. The second lets the tracked corner come within 2 camera pixels of the true
        // one, so that the tests don't measure a pose that is still settling.
        await host.StepUntilAsync(() => driver.LoadedTargets.Count == 1 && driver.LoadedTargets[0].IsTracked, TimeSpan.FromSeconds(20));
        await host.StepUntilAsync(() => Vector2.Distance(driver.LoadedTargets[0].TrackedCorners![0], desk.CornersFor(desk.Pose)![0]) < 2, TimeSpan.FromSeconds(10));
        return (driver, background, desk);
    }

    /// <summary>
    /// Finds t where a1 + da * t lies on the second line, as a ratio of two cross products with db.
    /// For (0,0)-(2,2) and (2,0)-(0,2) that is t = 4 / 8, giving (1,1). Parallel lines would divide
    /// by zero; the diagonals of a convex outline always cross.
    /// </summary>
    private static Vector2 Intersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        var da = a2 - a1;
        var db = b2 - b1;
        var t = (((b1.X - a1.X) * db.Y) - ((b1.Y - a1.Y) * db.X)) / ((da.X * db.Y) - (da.Y * db.X));
        return a1 + (da * t);
    }
}
