using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Testing;

/// <summary>
/// Runs the engine's frame loop with no window and a manual clock. A test builds or loads a scene,
/// steps frames with a chosen delta time, acts through scripted input, and reads the scene and the log.
/// The engine is process-wide, so one host at a time: tests that use it must not run in parallel.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock clock = new();

    public HeadlessHost(int width = Screen.DefaultPortraitWidth, int height = Screen.DefaultPortraitHeight)
    {
        Engine.Reset();
        Log.AddSink(LogRecorder);
        Screen.SetSize(width, height);
        Screen.OrientationRequested += ReshapeForOrientation;
        Engine.Clock = clock;
        Engine.InputSource = Input;
        Engine.Renderer = null;
    }

    public ScriptedInput Input { get; } = new();

    public MemoryLogSink LogRecorder { get; } = new();

    public IReadOnlyList<LogEntry> LogEntries => LogRecorder.Entries;

    public Scene Scene => SceneManager.ActiveScene;

    /// <summary>Builds and starts a registered scene now, as the engine does at launch.</summary>
    public Scene LoadScene(string name) => SceneManager.LoadSceneNow(name);

    public void Step(int frames = 1, float deltaTime = 1f / 60f)
    {
        clock.DeltaTime = deltaTime;
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Steps frames until the condition holds; fails the test with the reason after the timeout in engine seconds.</summary>
    public void StepUntil(Func<bool> condition, float timeoutSeconds = 10f, float deltaTime = 1f / 60f, string? because = null)
    {
        var elapsed = 0f;
        while (!condition())
        {
            if (elapsed >= timeoutSeconds)
            {
                throw new TimeoutException($"Condition not met after {timeoutSeconds} s of frames{(because is null ? string.Empty : ": " + because)}.");
            }

            Step(1, deltaTime);
            elapsed += deltaTime;
        }
    }

    /// <summary>Steps frames in real time until the condition holds, for work done on other threads (requests, decoding).</summary>
    public async Task StepUntilAsync(Func<bool> condition, TimeSpan timeout, float deltaTime = 1f / 60f)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Condition not met within {timeout.TotalSeconds} s.");
            }

            Step(1, deltaTime);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Blocks, stepping no frame, until no HTTP request is still on its way: each one has been answered (or
    /// failed) and its outcome waits for the next frame. A server shared by several tests has then seen every
    /// request this test sent. Throws when some are still running after the timeout.
    /// </summary>
    public static void WaitForTransfers(TimeSpan timeout)
    {
        if (!SpinWait.SpinUntil(() => HttpRequest.TransfersInFlight == 0, timeout))
        {
            throw new TimeoutException($"{HttpRequest.TransfersInFlight} HTTP requests still running after {timeout.TotalSeconds} s.");
        }
    }

    /// <summary>Presses the mouse at a screen point (bottom-left origin) for one frame and releases it the next.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Input.MousePosition = screenPoint;
        Input.PrimaryButtonDown = true;
        Step();
        Input.PrimaryButtonDown = false;
        Step();
    }

    /// <summary>Presses and releases a key over two frames; Escape is the back key.</summary>
    public void PressKey(Key key)
    {
        Input.KeysDown.Add(key);
        Step();
        Input.KeysDown.Remove(key);
        Step();
    }

    public bool LogContains(string text, LogLevel? level = null) =>
        LogEntries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Dispose()
    {
        Screen.OrientationRequested -= ReshapeForOrientation;
        Log.RemoveSink(LogRecorder);
        Engine.Reset();
    }

    private static void ReshapeForOrientation(ScreenOrientation orientation)
    {
        if (Screen.ShapeFor(orientation, Screen.Width, Screen.Height) is { } shape)
        {
            Screen.SetSize(shape.Width, shape.Height);
        }
    }
}
