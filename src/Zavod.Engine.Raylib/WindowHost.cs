using System.Diagnostics;
using Raylib_cs;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, feeds the engine its input and real time, draws each frame and
/// paces to the target frame rate. Returns 0 when the user closes the window.
/// </summary>
public static class WindowHost
{
    private static volatile bool closeRequested;
    private static TimeSpan windowOpenAt;

    /// <summary>Closes the window after the frame being drawn, as the user's close would; from any thread.</summary>
    public static void RequestClose() => closeRequested = true;

    public static int Run(WindowOptions options)
    {
        try
        {
            return Open(options);
        }
        finally
        {
            // Also when no window opened (no display, a missing font): work held for the first frame is let go.
            options.FirstFrameShown?.TrySetCanceled();
            options.WindowOpened?.TrySetCanceled();
        }
    }

    private static int Open(WindowOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("There is no display to open the window on. Run under a virtual one: xvfb-run -a -s \"-screen 0 1280x1024x24\" ./run.sh");
            return 2;
        }

        // A missing font stops the start before any window opens (the cache finds the files).
        var fonts = new RaylibFontCache();
        var scale = Screen.UiScaleAt(options.Width, options.Height);
        fonts.Prepare(options.FirstSceneText.Select(text => (text.Size * scale, text.Bold)));

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        StartupTrace.Mark("window opening");
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        StartupTrace.Mark("window open");
        windowOpenAt = Stopwatch.GetElapsedTime(options.StartedAt);
        options.WindowOpened?.TrySetResult();
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            return Loop(options, fonts);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static int Loop(WindowOptions options, RaylibFontCache fonts)
    {
        using var renderer = new RaylibRenderer(fonts);
        var clock = new RealClock();
        Engine.Clock = clock;
        Engine.InputSource = new RaylibInput();
        Engine.Renderer = renderer;
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), Raylib_cs.Raylib.GetMonitorRefreshRate(0));
        Screen.OrientationRequested += Reshape;
        StartupTrace.Mark("renderer and input ready");

        SceneManager.LoadSceneNow(options.StartScene);
        StartupTrace.Mark("first scene built");
        var sceneBuiltAt = Stopwatch.GetElapsedTime(options.StartedAt);

        // Frames whose picture did not change are not drawn: the loop still polls input and waits for the frame
        // time, and the window keeps showing the last picture (its buffers are swapped only after a drawn frame).
        Engine.DrawOnlyChanges = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZAVOD_DRAW_EVERY_FRAME"));
        Input.Input.LogInput = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZAVOD_LOG_INPUT"));
        Raylib_cs.Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        var wall = Stopwatch.StartNew();
        var firstFrame = true;
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        var screenshotTaken = options.ScreenshotPath is null;
        var stats = FrameWorkStats.FromEnvironment();
        closeRequested = false;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !closeRequested)
        {
            if (!firstFrame && options.ExitAfterSeconds is { } exitAfter && wall.Elapsed.TotalSeconds >= exitAfter)
            {
                break;
            }

            if (Raylib_cs.Raylib.IsWindowResized())
            {
                // Drawn again even at the size already set: a frame drawn between asking for a new shape and the
                // window taking it used the old viewport.
                Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                ScreenChanges.Mark();
            }

            // A window uncovered or given back the focus may have lost its picture.
            if ((bool)Raylib_cs.Raylib.IsWindowFocused() != focused)
            {
                focused = !focused;
                ScreenChanges.Mark();
            }

            var screenshotDue = !screenshotTaken && wall.Elapsed.TotalSeconds >= options.ScreenshotAfterSeconds;
            if (screenshotDue)
            {
                ScreenChanges.Mark();
            }

            renderer.FrameBegun = false;
            stats?.Begin();
            Engine.RunFrame();
            if (!renderer.FrameBegun)
            {
                stats?.End(drawn: false);
                Raylib_cs.Raylib.PollInputEvents();
                pacer.Wait(Time.TargetFrameRate);
                continue;
            }

            if (stats is not null)
            {
                // The draw calls are sent now, so that their cost is counted with the frame's work.
                Rlgl.DrawRenderBatchActive();
                stats.End(drawn: true);
            }

            if (screenshotDue)
            {
                screenshotTaken = true;
                SaveScreenshot(options.ScreenshotPath!);
            }

            // With no target rate set in Raylib, this swaps and polls input without waiting; the pacer waits.
            if (firstFrame && StartupTrace.IsOn)
            {
                // Apart from the swap, so that the trace tells the software renderer's drawing from the swap.
                Rlgl.DrawRenderBatchActive();
                StartupTrace.Mark("first frame's draw calls sent");
            }

            Raylib_cs.Raylib.EndDrawing();
            GpuTextures.Sweep();
            if (firstFrame)
            {
                firstFrame = false;
                var sinceStart = Stopwatch.GetElapsedTime(options.StartedAt);
                StartupTrace.Mark("first frame shown");
                Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the application started (window open at {windowOpenAt.TotalMilliseconds:F0} ms, first scene built at {sceneBuiltAt.TotalMilliseconds:F0} ms)");
                options.FirstFrameShown?.TrySetResult();
                StartupTrace.Report();
            }

            pacer.Wait(Time.TargetFrameRate);
        }

        stats?.Report();
        Screen.OrientationRequested -= Reshape;
        Log.Info("Window closed");
        return 0;
    }

    private static void Reshape(ScreenOrientation orientation)
    {
        if (Screen.ShapeFor(orientation, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) is { } shape &&
            (shape.Width != Screen.Width || shape.Height != Screen.Height))
        {
            Raylib_cs.Raylib.SetWindowSize(shape.Width, shape.Height);
            KeepOnMonitor(shape.Width, shape.Height);
            Screen.SetSize(shape.Width, shape.Height);
        }
    }

    /// <summary>A tall window turned wide may reach past the monitor's edge: it is moved back inside.</summary>
    private static void KeepOnMonitor(int width, int height)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var position = Raylib_cs.Raylib.GetWindowPosition();
        var x = (int)Math.Max(0, Math.Min(position.X, Raylib_cs.Raylib.GetMonitorWidth(monitor) - width));
        var y = (int)Math.Max(0, Math.Min(position.Y, Raylib_cs.Raylib.GetMonitorHeight(monitor) - height));
        if (x != (int)position.X || y != (int)position.Y)
        {
            Raylib_cs.Raylib.SetWindowPosition(x, y);
        }
    }

    private static void SaveScreenshot(string path)
    {
        // TakeScreenshot drops the folder part of its argument; read the back buffer instead.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib_cs.Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot saved to {path}");
            }
            else
            {
                Log.Error($"Screenshot could not be written to {path}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
