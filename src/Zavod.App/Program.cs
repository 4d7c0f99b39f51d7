using System.Runtime.InteropServices;
using Zavod.App.Scenes;
using Zavod.App.Shell;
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

        // Before the first request: the shared connection handler reads its connect time-out once.
        HttpLimits.Current = AppSettings.Current.Network.ToLimits();

        // The services start beside the logo, so the window opens at once; the menu's first request
        // comes after the logo's wait.
        EmbeddedServices.Start();
        try
        {
            return WindowHost.Run(new WindowOptions
            {
                StartScene = options.Scene,
                StartedAt = startedAt,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterSeconds = options.ScreenshotAfterSeconds,
                ExitAfterSeconds = options.ExitAfterSeconds,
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
        }
    }

    private static void CloseOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Info($"{context.Signal} received: closing the window");
        WindowHost.RequestClose();
    }
}
