using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Raylib;
using Zavod.Engine.Scenes;

namespace Zavod.Soak.Bench;

/// <summary>
/// A kiosk's day, sped up: the application in a real window with its embedded content service, the
/// recognition service as a loopback process of its own, and a scripted visitor acting about once a
/// second for the given minutes, while the services are killed and started again at random moments.
/// Every minute the process and the window are sampled; at the end the CSV files, the plot and a
/// summary against the figures are written to the output folder (default: the temporary folder's
/// zavod-soak). Build the recognition service first (dotnet build src/Zavod.Recognition -c Release).
/// </summary>
internal static class Program
{
    private static int menuVisits;

    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        SoakOptions options;
        try
        {
            options = SoakOptions.Parse(args);
        }
        catch (FormatException)
        {
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }

        if (options.Summarise is { } earlier)
        {
            foreach (var line in SoakSummary.Recompute(earlier))
            {
                Console.WriteLine(line);
            }

            return 0;
        }

        _ = SoakRun.Now;
        Directory.CreateDirectory(options.OutputFolder);
        var root = Directory.CreateTempSubdirectory("zavod-soak-").FullName;
        // The services' data is kept between runs; its recognition targets name the content port, so another port has its own.
        var services = Path.Combine(Path.GetTempPath(), options.ContentPort == SoakOptions.DefaultContentPort ? "zavod-soak-services" : $"zavod-soak-services-{options.ContentPort}");
        SoakRun.DataFolder = Path.Combine(root, "data");
        SoakRun.CacheFolder = Path.Combine(root, "cache");
        SoakRun.CsvPath = Path.Combine(options.OutputFolder, "soak-live.csv");
        File.Delete(SoakRun.CsvPath);
        Wait.Pace = options.Pace;
        if (options.Repeat is not null)
        {
            RepeatRun.Options = options;
            RepeatRun.CsvPath = Path.Combine(options.OutputFolder, "repeat-live.csv");
            File.Delete(RepeatRun.CsvPath);
        }

        Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", SoakRun.DataFolder);
        Environment.SetEnvironmentVariable("ZAVOD_CACHE_DIR", SoakRun.CacheFolder);
        Environment.SetEnvironmentVariable("ZAVOD_STATE_DIR", options.OutputFolder);
        using var logFile = new FileLogSink(Path.Combine(options.OutputFolder, "zavod.log"));
        Log.AddSink(logFile);
        Log.AddSink(SoakRun.LogCounts);

        using var recognition = new RecognitionProcess(Path.Combine(services, "recognition"));
        var contentFolder = Path.Combine(services, "content");
        SoakRun.ContentFolder = contentFolder;
        AppSettings.Current = new AppSettings
        {
            ContentDataFolder = contentFolder,
            EmbeddedContentPort = options.ContentPort,
            RecognitionHost = recognition.Address,
            RecognitionAppKey = recognition.Key,
            RecognitionAppSecret = recognition.Secret,
        };

        SceneCatalog.RegisterAll();
        SceneManager.SceneLoaded += OnSceneLoaded;
        Visitor.Random = new Random(options.Seed);
        Visitor.EndAt = options.Minutes * 60;
        using var stop = new CancellationTokenSource();
        var faults = new Faults(recognition, new Random(options.Seed + 1), () => SoakRun.Now, quick: options.Repeat == RepeatAction.Outage);
        Task? faulting = null;
        EmbeddedServices.Start();
        var recognitionStarted = Task.Run(async () =>
        {
            await EmbeddedServices.ContentStarted;
            recognition.Seed(EmbeddedContentService.Running!.ListSeedPhotographs());
            recognition.StartAndWait(TimeSpan.FromSeconds(120));
            Log.Info($"Soak: recognition service at {recognition.Address}");
            if (options.Faults)
            {
                Visitor.Faults = faults;
                faulting = faults.RunAsync(Visitor.EndAt, stop.Token);
            }
        });

        var exit = 1;
        try
        {
            exit = WindowHost.Run(new WindowOptions { StartScene = SceneNames.Launch, ExitAfterSeconds = Visitor.EndAt + 10 });
        }
        finally
        {
            stop.Cancel();
            try
            {
                recognitionStarted.GetAwaiter().GetResult();
                faulting?.GetAwaiter().GetResult();
            }
            catch (Exception exception) when (exception is OperationCanceledException or InvalidOperationException or TimeoutException)
            {
                Log.Warning($"Soak: the services' thread ended with {exception.Message}");
            }

            foreach (var line in SoakReport.Write(options.OutputFolder, options, faults.All))
            {
                Console.WriteLine(line);
            }

            if (options.Repeat is { } repeat)
            {
                foreach (var line in RepeatRun.Write(options.OutputFolder, repeat))
                {
                    Console.WriteLine(line);
                }
            }

            Task.Run(EmbeddedServices.StopAsync).GetAwaiter().GetResult();
            Task.Run(EmbeddedContentService.StopAsync).GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }

        return exit;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        SoakRun.SceneLoaded(scene);
        new GameObject("Soak Visitor").AddComponent<Visitor>();

        // Every third return to the menu forgets the stored AR videos, as a restart would, so prints are downloaded again.
        if (scene.Name == SceneNames.MainMenu && ++menuVisits % 3 == 0 && Directory.Exists(SoakRun.DataFolder))
        {
            foreach (var video in Directory.GetFiles(SoakRun.DataFolder, "*.mp4", SearchOption.TopDirectoryOnly))
            {
                File.Delete(video);
            }
        }
    }
}
