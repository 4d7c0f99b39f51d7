/*
 * Drives the simulated camera's controls through the headless host's input and checks the
 * resulting desk pose. Input is set first and takes effect on the next step, so each gesture is a
 * series of changes with a step after each.
 */
using System.Numerics;
using Zavod.AR.Camera;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

public sealed class SimulatedCameraControlsTests
{
    [Fact]
    public void WheelBringsThePrintCloserShiftDragTiltsItAndSpaceTakesItOffTheDesk()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera Device").AddComponent<CameraDevice>(c =>
        {
            c.SourceKind = CameraSourceKind.Simulated;
            c.CaptureOnFrameThread = true;
        });
        new GameObject("Controls").AddComponent<SimulatedCameraControls>(c => c.Camera = camera);
        var desk = camera.SimulatedDesk!;
        host.Step();

        host.Input.Scroll(2);
        host.Step();
        Assert.True(desk.Pose.Distance < DeskPose.Default.Distance * 0.85f, $"closer: {desk.Pose}");

        host.Input.KeysDown.Add(Key.LeftShift);
        host.Input.MousePosition = new Vector2(100, 100);
        host.Input.PrimaryButtonDown = true;
        // This step begins the drag at (100, 100), giving the next position something to be
        // measured from.
        host.Step();
        host.Input.MousePosition = new Vector2(150, 60);
        host.Step();
        host.Input.PrimaryButtonDown = false;
        host.Input.KeysDown.Remove(Key.LeftShift);
        host.Step();
        // The drag of 50 pixels right and 40 up gives 15 and 12, or 0.3 per pixel; OffsetX stays 0
        // because Shift tilts instead of sliding.
        Assert.Equal(15f, desk.Pose.TiltY, 0.01f);
        Assert.Equal(12f, desk.Pose.TiltX, 0.01f);
        Assert.Equal(0f, desk.Pose.OffsetX);

        host.PressKey(Key.Space);
        Assert.False(desk.Pose.OnDesk);
        Assert.Null(desk.CornersFor(desk.Pose));
        host.PressKey(Key.Space);
        Assert.True(desk.Pose.OnDesk);
    }
}
