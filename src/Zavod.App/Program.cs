using System.Runtime.InteropServices;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;
using Zavod.Engine.Raylib;
using Zavod.Engine.Scenes;

namespace Zavod.App;

internal static class Program
{

    private static int Main(string[] args)
    {
        var startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupTrace.Begin(startedAt);
        NativeHeap.LimitArenas();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine(exception.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        Log.AddSink(new ConsoleLogSink());
        using var file = new FileLogSink(AppFolders.LogFilePath);
        Log.AddSink(file);
        Log.Info($"Zavod starting; log at {file.Path}");
        StartupTrace.Mark("logging");
        SceneCatalog.RegisterAll();
        DeveloperScenes.RegisterAll(options.SceneArguments);
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Log.Error($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes)}");
            return 2;
        }

        // The system's stop (a kiosk's shutdown) and Ctrl+C close the window the ordinary way, so the
        // services stop in order below; left alone, the embedded services' hosts would take the signal,
        // stop themselves and leave the window running without them.
        using var stopSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOnSignal);
        using var interruptSignal = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOnSignal);

        // Before the first request: the shared connection handler reads its connect time-out once. Reading the
        // settings file takes a while on a cold start (JSON's first use); the logo needs nothing of it, so there it
        // is read once the logo's first frame is on the screen, and the services start after it: on a busy
        // machine the reading took its share of the cores the window opened on. A first scene other than the
        // logo starts the services at once, and they may ask before the window is open.
        var launching = options.Scene == SceneNames.Launch;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var windowOpened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task limitsSet;
        if (launching)
        {
            // At the scale of the window about to open: its default size.
            LogoMark.Prepare(LaunchScene.LogoPixels(Screen.UiScale));
            limitsSet = SetLimitsAfterAsync(firstFrame.Task);
        }
        else
        {
            limitsSet = Task.Run(SetLimits);
            WaitForStart(limitsSet);
        }

        // The services start beside the logo, once its first frame is on the screen and the settings are read,
        // so that the window opens and draws at once; the menu's first request waits for them (it comes after the
        // logo's wait). Another first scene may wait for them in its first frame: there they start as soon as the
        // window is open, not before, since the recognition service's OpenCV brings GTK and GL libraries of its own.
        EmbeddedServices.Start(after: launching ? limitsSet : windowOpened.Task);
        try
        {
            return WindowHost.Run(new WindowOptions
            {
                StartScene = options.Scene,
                StartedAt = startedAt,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
                ExitAfterSeconds = options.ExitAfterSeconds,
                FirstFrameShown = firstFrame,
                WindowOpened = windowOpened,
                FirstSceneText = launching ? LaunchScene.Text : [],
            });
        }
        catch (FileNotFoundException exception)
        {
            Log.Error(exception.Message);
            return 1;
        }
        finally
        {
            // The window is closed and the process is ending: the services stop before it does, also while
            // they still start (a first launch closed early must not end with their threads running).
#pragma warning disable RS0030
            Task.Run(EmbeddedServices.StopAsync).GetAwaiter().GetResult();
#pragma warning restore RS0030

            // Settings that could not be read end the start, as they do before the window of another first scene.
            if (limitsSet.IsFaulted)
            {
                WaitForStart(limitsSet);
            }
        }
    }

    private static void SetLimits()
    {
        StartupTrace.Mark("settings: reading");
        HttpLimits.Current = AppSettings.Current.Network.ToLimits();
        StartupTrace.Mark("settings: read");
    }

    /// <summary>Reads the settings once the first frame is shown; cancelled with it (no window), and closes the window if they cannot be read.</summary>
    private static async Task SetLimitsAfterAsync(Task firstFrameShown)
    {
        await firstFrameShown.ConfigureAwait(false);
        try
        {
            await Task.Run(SetLimits).ConfigureAwait(false);
        }
        catch
        {
            WindowHost.RequestClose();
            throw;
        }
    }

    private static void CloseOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Info($"{context.Signal} received: closing the window");
        WindowHost.RequestClose();
    }

    /// <summary>Waits for a piece of the start-up, before any frame runs; its failure is the start's.</summary>
    private static void WaitForStart(Task step)
    {
#pragma warning disable RS0030
        step.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
