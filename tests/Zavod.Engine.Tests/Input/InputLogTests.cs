/*
 * Drives the mouse and keyboard of a headless host and checks the lines that input logging writes,
 * or doesn't write, to the host's log. Input set on the host takes effect at the next step, so
 * each step stands for one frame.
 */
using System.Numerics;
using Zavod.Engine.Input;
using Zavod.Engine.Testing;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.Engine.Tests.Input;

public sealed class InputLogTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The switch is static and outlives the host; left on, it would make the test that expects
        // silence fail.
        EngineInput.LogInput = false;
        host.Dispose();
    }

    [Fact]
    public void EachFingerAndKeyIsLoggedInTheFrameThatTookIt()
    {
        EngineInput.LogInput = true;
        host.Input.MousePosition = new Vector2(100, 200);
        host.Input.PrimaryButtonDown = true;
        host.Step();
        host.Input.KeysDown.Add(Key.LeftShift);
        host.Step();
        host.Input.MousePosition = new Vector2(110, 190);
        host.Step();
        // The move and the release fall in one frame, so the log shows a single "up" at the new
        // position and no "moved" line before it.
        host.Input.MousePosition = new Vector2(130, 180);
        host.Input.PrimaryButtonDown = false;
        host.Input.KeysDown.Remove(Key.LeftShift);
        host.Step();
        host.PressKey(Key.Escape);

        // Within a frame keys are logged before fingers, hence "LeftShift up" ahead of "Finger 0
        // up". The filter drops unrelated log entries.
        Assert.Equal(
            ["Finger 0 down at (100, 200)", "Key LeftShift down", "Finger 0 moved to (110, 190)", "Key LeftShift up", "Finger 0 up at (130, 180)", "Key Escape down", "Key Escape up"],
            host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("Finger", StringComparison.Ordinal) || m.StartsWith("Key", StringComparison.Ordinal)));
    }

    [Fact]
    public void NothingIsLoggedUnlessAsked()
    {
        host.Tap(new Vector2(10, 10));
        host.PressKey(Key.Space);

        Assert.DoesNotContain(host.LogEntries, e => e.Message.StartsWith("Finger", StringComparison.Ordinal) || e.Message.StartsWith("Key", StringComparison.Ordinal));
    }
}
