using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.App.Videos;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Bench.Video;

/// <summary>
/// The menu's video list and its full-screen player, on the headless host stepped in real time at 60 frames a
/// second, fed by the embedded content service with its full seed (kept in the temporary folder; the first run
/// renders the seed videos): tap to first picture, 30 s of 1280 x 720 at 30 fps with the controls, the
/// controls' own cost per frame, and memory over open, play 2 s, seek, close cycles.
/// dotnet run -c Release --project bench/Zavod.Bench -- menu-video [cycles]
/// </summary>
internal static class MenuVideoBench
{
    public const string Command = "menu-video";

    /// <summary>Extra sets of controls whose frame time is measured together, so that their share stands out of the noise.</summary>
    private const int ControlSets = 50;

    private static readonly string ContentFolder = Path.Combine(Path.GetTempPath(), "zavod-menu-video-bench-content");

    public static void Run(string[] args)
    {
        var cycles = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var folder = Directory.CreateTempSubdirectory("zavod-menu-video-bench-").FullName;
        EmbeddedContentService.StartAsync(ContentFolder, 0, SeedSize.Full).GetAwaiter().GetResult();
        try
        {
            using var host = new HeadlessHost(1080, 1920);
            AppSettings.Current = new AppSettings();
            SceneCatalog.RegisterAll();
            host.LoadScene(SceneNames.MainMenu);
            host.Step();
            MenuNavigator.Instance!.GoToVideoList();
            var list = MenuNavigator.Instance.videoListPage!.GetComponent<VideoListController>()!;
            VideoBench.Pace(host, () => Cards(list).Count(c => c.previewImage.Sprite is not null) >= 10, 20);

            if (Environment.GetEnvironmentVariable("ZAVOD_BENCH_CYCLES_ONLY") is null)
            {
                TapToFirstPicture(host, list, 21);
                Playback(host, VideoBench.MakeClip(folder, 1280, 720, 30, 32));
                ControlsCost(host, VideoBench.MakeClip(folder, 320, 180, 30, 60));
            }

            Cycles(host, list, cycles);
        }
        finally
        {
            EmbeddedContentService.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<VideoPreview> Cards(VideoListController list) =>
        [.. list.videoList.Content!.GameObject.Children.Select(c => c.GetComponent<VideoPreview>()!)];

    private static void TapToFirstPicture(HeadlessHost host, VideoListController list, int trials)
    {
        var times = new List<double>();
        for (var i = 0; i < trials; i++)
        {
            var card = Cards(list)[i % 10];
            var clock = Stopwatch.StartNew();
            card.OnClick();
            var player = Component.FindObjectOfType<VideoPlayer>()!;
            double? first = null;
            player.FrameReady += _ => first ??= clock.Elapsed.TotalMilliseconds;
            VideoBench.Pace(host, () => first is not null, 10);
            times.Add(first!.Value);
            Close(host, player);
        }

        var warm = times.Skip(1).ToList();
        Console.WriteLine(Invariant($"tap on a card to its first picture, seed videos over the embedded service: first {times[0]:0} ms; then median {VideoBench.Median(warm):0} ms, max {warm.Max():0} ms ({warm.Count} taps)"));
    }

    private static void Playback(HeadlessHost host, string clip)
    {
        var copy = EngineObject.Instantiate(FullScreenPlayerTemplate.Build());
        var player = copy.GetComponent<VideoPlayer>()!;
        player.Url = clip;
        player.TargetCamera = Component.FindObjectOfType<Camera>();
        var seen = new SortedSet<long>();
        var watch = Stopwatch.StartNew();
        double? started = null;
        player.FrameReady += p =>
        {
            started ??= watch.Elapsed.TotalSeconds;
            if (watch.Elapsed.TotalSeconds - started <= 30)
            {
                seen.Add(p.Frame);
            }
        };
        player.Play();
        VideoBench.Pace(host, () => started is not null && watch.Elapsed.TotalSeconds - started > 30.2, 45);
        var expected = seen.Max - seen.Min + 1;
        Console.WriteLine(Invariant($"full screen with the controls, {player.Width} x {player.Height} at {player.FrameRate} fps for 30 s: frames {seen.Min}..{seen.Max} shown {seen.Count} of {expected} (dropped {expected - seen.Count})"));
        Close(host, player);
    }

    /// <summary>Frame time with <see cref="ControlSets"/> extra sets of controls switched on and off in turns, the video playing.</summary>
    private static void ControlsCost(HeadlessHost host, string clip)
    {
        var copy = EngineObject.Instantiate(FullScreenPlayerTemplate.Build());
        var player = copy.GetComponent<VideoPlayer>()!;
        player.Url = clip;
        player.IsLooping = true;
        player.Play();
        VideoBench.Pace(host, () => player.Frame > 10, 10);
        var canvases = new List<GameObject>();
        for (var i = 0; i < ControlSets; i++)
        {
            var canvas = UiFactory.CreateCanvas($"Controls {i}", FullScreenPlayerTemplate.CanvasSortingOrder);
            FullScreenPlayerTemplate.BuildControls(canvas.Transform, player);
            canvases.Add(canvas.GameObject);
        }

        var on = new List<double>();
        var off = new List<double>();
        for (var block = 0; block < 40; block++)
        {
            var active = block % 2 == 0;
            canvases.ForEach(c => c.SetActive(active));
            host.Step(5);
            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < 200; frame++)
            {
                // Touched all the time, so that every set stays shown and writes its labels each frame.
                VideoUI.ResetSec();
                host.Step();
            }

            (active ? on : off).Add(clock.Elapsed.TotalMilliseconds / 200);
        }

        var perSet = (VideoBench.Median(on) - VideoBench.Median(off)) / ControlSets;
        Console.WriteLine(Invariant($"controls per frame (their Update, the bar, layout; no drawing on the headless host): {perSet * 1000:0.0} us per set of controls (frame {VideoBench.Median(off):0.000} ms without, {VideoBench.Median(on):0.000} ms with {ControlSets} sets)"));
        canvases.ForEach(EngineObject.Destroy);
        Close(host, player);
    }

    private static void Cycles(HeadlessHost host, VideoListController list, int cycles)
    {
        void Cycle(int i)
        {
            Cards(list)[i % 10].OnClick();
            var player = Component.FindObjectOfType<VideoPlayer>()!;
            var first = -1.0;
            var clock = Stopwatch.StartNew();
            player.FrameReady += _ => first = first < 0 ? clock.Elapsed.TotalSeconds : first;
            VideoBench.Pace(host, () => first >= 0 && clock.Elapsed.TotalSeconds - first >= 2, 15);

            var bar = Component.FindObjectOfType<VideoProgressBar>()!;
            var corners = bar.progress!.RectTransform.GetWorldCorners();
            host.Tap(new Vector2(corners[0].X + (0.5f * (corners[2].X - corners[0].X)), (corners[0].Y + corners[1].Y) / 2));
            var target = player.Frame;
            VideoBench.Pace(host, () => player.Frame > target, 10);
            Close(host, player);
        }

        // The first opening of each of the ten videos grows LibVLC's and the HTTP stack's caches; growth is
        // measured after one cycle per card, as the engine's own video benchmark warms up before measuring.
        var start = VideoBench.Resident();
        for (var i = 0; i < 10; i++)
        {
            Cycle(i);
        }

        var warm = VideoBench.Resident();
        var managedWarm = GC.GetTotalMemory(true);
        var checkpoints = new List<string>();
        var clock = Stopwatch.StartNew();
        for (var i = 1; i <= cycles; i++)
        {
            Cycle(i);
            if (i % 10 == 0)
            {
                checkpoints.Add(Invariant($"{i}: {VideoBench.Resident() / 1048576.0:0}"));
            }
        }

        var end = VideoBench.Resident();
        var managedEnd = GC.GetTotalMemory(true);
        Console.WriteLine("resident MB after cycles: " + string.Join(", ", checkpoints));
        Console.WriteLine(Invariant($"{cycles} cycles of open, play 2 s, seek by the bar, close in {clock.Elapsed.TotalSeconds:0} s, after 10 warm-up cycles (one per card): resident {warm / 1048576.0:0} MB -> {end / 1048576.0:0} MB (growth {(end - warm) / 1048576.0:0.0} MB; {(end - start) / 1048576.0:0.0} MB with the warm-up), managed heap {managedWarm / 1048576.0:0.0} MB -> {managedEnd / 1048576.0:0.0} MB; LibVLC sessions still open {VideoPlayer.OpenSessions}, players left {(Component.FindObjectOfType<VideoPlayer>() is null ? 0 : 1)}"));
    }

    /// <summary>The close button, as a tap would press it; waits until LibVLC has let the video go.</summary>
    private static void Close(HeadlessHost host, VideoPlayer player)
    {
        var root = player.GameObject;
        if (root.FindInTree("Close Button")?.GetComponent<Button>() is { } close)
        {
            close.Press();
        }
        else
        {
            EngineObject.Destroy(root);
        }

        host.Step();
        VideoBench.Pace(host, () => VideoPlayer.OpenSessions == 0, 10);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
