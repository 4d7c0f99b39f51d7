using System.Runtime.InteropServices;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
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

        // The window opens on this thread at once; what the process needs besides it (logging, the logo's mark,
        // the held services) is made on a worker meanwhile, since opening the window (GLX, Mesa) keeps this
        // thread busy and the other cores idle. The window waits for that work before the first scene.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var windowOpened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var launching = options.Scene == SceneNames.Launch;
        using var prepared = new ProcessPreparation(launching, firstFrame.Task, windowOpened.Task);
        var preparing = prepared.Start();
        SceneCatalog.RegisterAll();
        DeveloperScenes.RegisterAll(options.SceneArguments);
        if (!SceneManager.IsRegistered(options.Scene))
        {
            firstFrame.TrySetCanceled();
            windowOpened.TrySetCanceled();
            WaitForStart(preparing);
            Log.Error($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes)}");
            return 2;
        }

        // The system's stop (a kiosk's shutdown) and Ctrl+C close the window the ordinary way, so the
        // services stop in order below; left alone, the embedded services' hosts would take the signal,
        // stop themselves and leave the window running without them.
        using var stopSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseOnSignal);
        using var interruptSignal = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseOnSignal);

        // Another first scene may ask the services for something in its first frame: it starts as before,
        // with the settings read and everything prepared before its window opens.
        if (!launching)
        {
            WaitForStart(preparing);
        }

        return Run(options, startedAt, firstFrame, windowOpened, preparing, prepared);
    }

    private static int Run(CommandLine options, long startedAt, TaskCompletionSource firstFrame, TaskCompletionSource windowOpened,
        Task preparing, ProcessPreparation prepared)
    {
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
                Prepared = preparing,
                FirstSceneText = options.Scene == SceneNames.Launch ? LaunchScene.Text : [],
            });
        }
        catch (FileNotFoundException exception)
        {
            WaitForStart(preparing);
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
            if (prepared.LimitsSet is { IsFaulted: true } limitsSet)
            {
                WaitForStart(limitsSet);
            }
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
