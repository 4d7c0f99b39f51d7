/*
 * Checks how the engine turns mouse, Control key, wheel and touch screen contacts into touches
 * with phases, movements and tap counts. Each test sets raw input on the headless host, steps a
 * frame and reads the static input state, so the order of changes and steps is what is being
 * tested. A touch that ends is still listed for one frame as Ended and is gone in the next.
 */
using System.Numerics;
using Zavod.Engine.Input;
using Zavod.Engine.Testing;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.Engine.Tests.Input;

public sealed class TouchInputTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);

    public void Dispose() => host.Dispose();

    [Fact]
    public void MouseMakesOneFingerThroughItsPhasesWithMovement()
    {
        var phases = new List<(TouchPhase Phase, Vector2 Delta)>();
        // Reads touch 0 without checking the count, so it may be used only while a touch exists;
        // the last frame below is stepped directly for that reason.
        void Frame()
        {
            host.Step();
            phases.Add((EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(0).DeltaPosition));
        }

        host.Input.MousePosition = new Vector2(100, 100);
        host.Input.PrimaryButtonDown = true;
        Frame();
        Assert.True(EngineInput.PrimaryButtonPressed);
        Frame();
        host.Input.MousePosition = new Vector2(130, 90);
        Frame();
        host.Input.PrimaryButtonDown = false;
        // Moving in the very frame of the release shows that Ended carries the last movement: from
        // (130, 90) to (140, 90) is (10, 0).
        host.Input.MousePosition = new Vector2(140, 90);
        Frame();
        Assert.True(EngineInput.PrimaryButtonReleased);
        host.Step();

        Assert.Equal(
            [(TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Moved, new Vector2(30, -10)), (TouchPhase.Ended, new Vector2(10, 0))],
            phases);
        Assert.Equal(0, EngineInput.TouchCount);
    }

    /// <summary>
    /// The first case is quick and near and counts two. The others change one value each, a pause
    /// of 0.6 s or a distance of 200 pixels, and either is enough to start again at one.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 20f, 2)]
    [InlineData(0.6f, 20f, 1)]
    [InlineData(0.1f, 200f, 1)]
    public void ASecondQuickTapNearTheFirstCountsTwo(float pause, float distance, int expectedTaps)
    {
        host.Tap(new Vector2(500, 500));
        host.Step(1, pause);
        host.Input.MousePosition = new Vector2(500 + distance, 500);
        host.Input.PrimaryButtonDown = true;
        host.Step();

        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).Phase);
        Assert.Equal(expectedTaps, EngineInput.GetTouch(0).TapCount);
    }

    [Fact]
    public void ControlDragMakesASecondFingerMirroredAroundTheCentre()
    {
        host.HoldControl(true);
        host.Input.MousePosition = new Vector2(640, 960);
        host.Input.PrimaryButtonDown = true;
        host.Step();
        Assert.Equal(2, EngineInput.TouchCount);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(1).Phase);
        // The second finger is the first mirrored through the centre (540, 960): 2 * 540 - 640 =
        // 440, and y stays at 960.
        Assert.Equal(new Vector2(440, 960), EngineInput.GetTouch(1).Position);

        host.Input.MousePosition = new Vector2(700, 1000);
        host.Step();
        var first = EngineInput.GetTouch(0);
        var second = EngineInput.GetTouch(1);
        Assert.Equal((TouchPhase.Moved, TouchPhase.Moved), (first.Phase, second.Phase));
        Assert.Equal(new Vector2(60, 40), first.DeltaPosition);
        Assert.Equal(new Vector2(-60, -40), second.DeltaPosition);

        // The separation grew, as the pinch code computes it from positions and movements.
        var now = (first.Position - second.Position).Length();
        var before = (first.Position - first.DeltaPosition - (second.Position - second.DeltaPosition)).Length();
        Assert.True(now > before);

        // The button is still held, so letting go of Control ends the mirrored finger alone. It
        // still counts in the frame it ends, then one touch remains.
        host.HoldControl(false);
        host.Step();
        Assert.Equal(2, EngineInput.TouchCount);
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(1).Phase);
        host.Step();
        Assert.Equal(1, EngineInput.TouchCount);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void ControlWheelIsAPinchStepOfTwoMovingFingers(float notches, bool spreads)
    {
        host.HoldControl(true);
        host.Input.MousePosition = new Vector2(500, 800);
        host.Input.Scroll(notches);
        host.Step();

        Assert.Equal(2, EngineInput.TouchCount);
        var a = EngineInput.GetTouch(0);
        var b = EngineInput.GetTouch(1);
        // Both fingers are already Moved in the first frame, so pinch code that works from
        // movements gets a usable step from a single notch.
        Assert.Equal((TouchPhase.Moved, TouchPhase.Moved), (a.Phase, b.Phase));
        var now = (a.Position - b.Position).Length();
        var before = (a.Position - a.DeltaPosition - (b.Position - b.DeltaPosition)).Length();
        // A positive notch moves the fingers apart and a negative one brings them together.
        Assert.Equal(spreads, now > before);
        Assert.True(EngineInput.WheelPinchActive);

        // Another notch in the following frame continues the same pinch; a frame without one ends
        // both fingers.
        host.Input.Scroll(notches);
        host.Step();
        Assert.Equal(TouchPhase.Moved, EngineInput.GetTouch(0).Phase);

        host.Step();
        Assert.Equal((TouchPhase.Ended, TouchPhase.Ended), (EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(1).Phase));
        host.Step();
        Assert.Equal(0, EngineInput.TouchCount);
        // The pinch makes touches without a button press, so it must not be taken for a click.
        Assert.False(EngineInput.PrimaryButtonPressed);
    }

    [Fact]
    public void TouchScreenContactsReplaceTheMouse()
    {
        host.Input.MousePosition = new Vector2(10, 10);
        host.Input.PrimaryButtonDown = true;
        // The mouse is held down at the same time, yet only the contacts may show up as touches,
        // under their own ids 7 and 9.
        host.Input.TouchPoints.Add(new PointerPoint(7, new Vector2(300, 300)));
        host.Input.TouchPoints.Add(new PointerPoint(9, new Vector2(600, 300)));
        host.Step();
        Assert.Equal([7, 9], EngineInput.AllTouches.Select(t => t.FingerId));
        Assert.All(EngineInput.AllTouches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        // The same id at a new place is a movement of that finger, 650 - 600 = 50 pixels, while
        // finger 7 stays still.
        host.Input.TouchPoints[1] = new PointerPoint(9, new Vector2(650, 300));
        host.Step();
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).Phase);
        Assert.Equal(new Vector2(50, 0), EngineInput.GetTouch(1).DeltaPosition);

        // A contact is lifted by leaving the list. The engine still reports it once as Ended under
        // its id, and the primary button stays down because finger 9 and the mouse are still held.
        host.Input.TouchPoints.RemoveAt(0);
        host.Step();
        Assert.Equal((7, TouchPhase.Ended), (EngineInput.GetTouch(0).FingerId, EngineInput.GetTouch(0).Phase));
        Assert.True(EngineInput.PrimaryButtonDown);
    }
}
