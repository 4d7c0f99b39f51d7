using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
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

        // The services start beside the logo, once its first frame is on the screen, so that the window
        // opens and draws at once; the menu's first request waits for them (it comes after the logo's wait).
        // Another first scene may wait for them in its first frame: there they start at once.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EmbeddedServices.Start(after: options.Scene == SceneNames.Launch ? firstFrame.Task : null);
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
            });
        }
        catch (FileNotFoundException exception)
        {
            Log.Error(exception.Message);
            return 1;
        }
        finally
        {
            if (EmbeddedServices.ContentStarted.IsCompleted)
            {
                Task.Run(EmbeddedServices.StopAsync).GetAwaiter().GetResult();
            }
        }
    }
}
