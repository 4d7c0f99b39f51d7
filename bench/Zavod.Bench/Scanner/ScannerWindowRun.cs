using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Zavod.App.AR;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.AR.Rendering;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Raylib;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Bench.Scanner;

/// <summary>
/// The AR scene in a real window on the simulated camera (30 fps) with warm embedded services on
/// loopback, visited again and again in one process. Each visit skips the help at once, with the
/// first seed photograph on the desk, and ends a second after its video plays on the print.
/// Prints: the road from the help closed to the video playing on the print, for the first sighting
/// (recognition, download, the 3 s pause) and for a later visit with the video stored; over ten
/// seconds of a later visit with the print tracked, the frame interval and the scanner components'
/// own time per frame; then, over 20 more visits that each download again, the resident memory, the
/// threads and the handlers on the process-wide events. Run under Xvfb:
/// xvfb-run -n 101 -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Zavod.Bench -- scanner-window [visits] [stored]
/// ("stored" keeps the stored video, so the later visits play it without downloading).
/// </summary>
internal static class ScannerWindowRun
{
    public const string Command = "scanner-window";
    private const string Between = "Between Visits";

    private static readonly List<double> Intervals = [];
    private static readonly List<double> ScannerCost = [];
    private static readonly List<string> Report = [];
    private static int visit;
    private static int visits = 20;
    private static bool keepStored;
    private static long baseline;
    private static int baselineThreads;

    public static int Run(string[] args)
    {
        NativeHeap.LimitArenas();
        visits = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        keepStored = args.Length > 2 && args[2] == "stored";
        var root = Directory.CreateTempSubdirectory("zavod-scanner-window-").FullName;
        Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("ZAVOD_STATE_DIR", Path.Combine(root, "state"));
        Environment.SetEnvironmentVariable("ZAVOD_CACHE_DIR", Path.Combine(root, "cache"));
        AppSettings.Current = new AppSettings { RecognitionDataFolder = Path.Combine(root, "recognition") };
        Task.Run(async () =>
        {
            await EmbeddedContentService.StartAsync(Path.Combine(root, "content"), 0, SeedSize.Small);
            await EmbeddedRecognitionService.StartIfNeededAsync();
        }).GetAwaiter().GetResult();

        ComponentTimings.Filter = c => c.GetType().Namespace?.StartsWith("Zavod.App.AR", StringComparison.Ordinal) == true;
        SceneManager.Register(SceneNames.ARScene, scene =>
        {
            ARScene.Build(scene);
            new GameObject("Road").AddComponent<Visit>();
        });
        SceneManager.Register(Between, _ => new GameObject("Between").AddComponent<Pause>());
        try
        {
            return WindowHost.Run(new WindowOptions { StartScene = Between, ExitAfterSeconds = 60 + (visits * 15) });
        }
        finally
        {
            foreach (var line in Report)
            {
                Console.WriteLine(line);
            }

            Task.Run(EmbeddedServices.StopAsync).GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? "-" : sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))].ToString("0.000", CultureInfo.InvariantCulture);
    }

    private static int Handlers(Type type, string name) =>
        (type.GetField(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as Delegate)?.GetInvocationList().Length ?? -1;

    private static void Say(string line)
    {
        Report.Add(line);
        Console.WriteLine(line);
    }

    /// <summary>A second outside the scanner between two visits; the memory is read here, after a full collection.</summary>
    private sealed class Pause : Component
    {
        private float waited;

        protected override void Update()
        {
            waited += Time.DeltaTime;
            if (waited < 1)
            {
                return;
            }

            if (visit >= 2)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();

                using var self = Process.GetCurrentProcess();
                if (visit == 2)
                {
                    baseline = self.WorkingSet64;
                    baselineThreads = self.Threads.Count;
                }

                Say(string.Create(CultureInfo.InvariantCulture, $"after visit {visit}: resident {self.WorkingSet64 / 1048576.0:0.0} MB ({(self.WorkingSet64 - baseline) / 1048576.0:+0.0;-0.0} MB; managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, committed by the GC {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB), threads {self.Threads.Count} ({self.Threads.Count - baselineThreads:+0;-0}), Found {Handlers(typeof(ImageTargetHooks), "Found")}, isDownloaded {Handlers(typeof(Download), "isDownloaded")}, CloseHelp {Handlers(typeof(HelpMenu), "CloseHelp")} handlers"));
            }

            if (visit >= visits + 2)
            {
                Say($"frame interval over 10 s with the print tracked: p50 {Percentile(Intervals, 0.5)} ms, p95 {Percentile(Intervals, 0.95)} ms, {Intervals.Count} frames");
                Say($"scanner components per frame: mean {(ScannerCost.Count == 0 ? 0 : ScannerCost.Average()).ToString("0.0000", CultureInfo.InvariantCulture)} ms, p95 {Percentile(ScannerCost, 0.95)} ms");
                foreach (var line in Report)
                {
                    Console.WriteLine(line);
                }

                Environment.Exit(0);
            }

            // Visits after the second download again, as after a restart: the stored videos go.
            if (visit >= 2 && !keepStored)
            {
                foreach (var video in Directory.GetFiles(AppFolders.PersistentDataPath, "*.mp4"))
                {
                    File.Delete(video);
                }
            }

            waited = float.MinValue;
            SceneManager.LoadScene(SceneNames.ARScene);
        }
    }

    /// <summary>One visit: the help skipped at the second frame, the road timed, the measurements of the second visit, then away.</summary>
    private sealed class Visit : Component
    {
        private double closedAt = -1;
        private double playingAt = -1;

        protected override void Update()
        {
            var now = Time.PreciseTime;
            var cost = ComponentTimings.Take();
            if (closedAt < 0)
            {
                if (Time.FrameCount > 2 && FindObjectOfType<HelpMenu>() is { } help)
                {
                    visit++;
                    help.Skip();
                    closedAt = now;
                }

                return;
            }

            if (playingAt < 0)
            {
                if (VideoPlayerController.controller is { IsDestroyed: false, videoPlayer: { IsPlaying: true, Texture: not null } player } &&
                    player.GetComponent<MeshRenderer>() is { Enabled: true } &&
                    GeneralSettings.targetController is { IsTracked: true })
                {
                    playingAt = now;
                    Say(string.Create(CultureInfo.InvariantCulture, $"visit {visit}: help closed -> video playing on the print {playingAt - closedAt:0.00} s{(visit == 1 ? " (first sighting: recognition, download, 3 s pause)" : string.Empty)}"));
                }

                return;
            }

            // The second visit's video plays on the tracked print: ten seconds of frames.
            if (visit == 2 && now - playingAt < 10)
            {
                Intervals.Add(Time.DeltaTime * 1000.0);
                ScannerCost.Add(cost);
                return;
            }

            if (now - playingAt > 1)
            {
                SceneManager.LoadScene(Between);
            }
        }
    }
}
