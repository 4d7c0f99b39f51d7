/*
 * Checks that the engine presents the mouse as touch 0 and Escape as the back key. The tests
 * change the host's raw input, step one frame and read the engine's static input state, which
 * describes that frame alone.
 */
using System.Numerics;
using Zavod.Engine.Input;
using Zavod.Engine.Testing;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.Engine.Tests.Input;

public sealed class MouseAsTouchTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void MouseDragIsTouchZeroThroughItsPhases()
    {
        var seen = new List<(TouchPhase Phase, Vector2 Position, Vector2 Delta)>();
        // Records a frame only if it has a touch. The hover before the press and the frame after
        // the release therefore add nothing, and six calls leave four entries.
        void Frame()
        {
            host.Step();
            if (EngineInput.TouchCount > 0)
            {
                var touch = EngineInput.GetTouch(0);
                seen.Add((touch.Phase, touch.Position, touch.DeltaPosition));
            }
        }

        host.Input.MousePosition = new Vector2(100, 200);
        Frame();
        host.Input.PrimaryButtonDown = true;
        Frame();
        Frame();
        host.Input.MousePosition = new Vector2(130, 180);
        Frame();
        host.Input.PrimaryButtonDown = false;
        Frame();
        Frame();

        // The moved entry's delta is the new position minus the last, (130 - 100, 180 - 200) =
        // (30, -20). The release happens without movement, so its delta is zero.
        Assert.Equal(
            [
                (TouchPhase.Began, new Vector2(100, 200), Vector2.Zero),
                (TouchPhase.Stationary, new Vector2(100, 200), Vector2.Zero),
                (TouchPhase.Moved, new Vector2(130, 180), new Vector2(30, -20)),
                (TouchPhase.Ended, new Vector2(130, 180), Vector2.Zero),
            ],
            seen);
    }

    [Fact]
    public void BackKeyIsEscapeReleasedThisFrame()
    {
        // Two frames with the key held, one with it let go and one after show that the flag marks
        // the moment of release, not the key's state.
        var released = new List<bool>();
        host.Input.KeysDown.Add(Key.Escape);
        host.Step();
        released.Add(EngineInput.BackKeyReleased);
        host.Step();
        released.Add(EngineInput.BackKeyReleased);
        host.Input.KeysDown.Remove(Key.Escape);
        host.Step();
        released.Add(EngineInput.BackKeyReleased);
        host.Step();
        released.Add(EngineInput.BackKeyReleased);

        Assert.Equal([false, false, true, false], released);
    }
}
