using System.Diagnostics;
using System.Globalization;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

// The archive's two figures on the real menu scene (headless) against the embedded content service on
// loopback with its full seed: how long the older news list takes to open once enabled (one blocking GET,
// one button per news item), and how long until every cell of the 24-photo album panel can be tapped, on a
// first visit (every photo downloaded and stored) and on the next one (every photo already stored).
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
var root = Directory.CreateTempSubdirectory("zavod-archive-bench-").FullName;
Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", Path.Combine(root, "data"));
try
{
    await EmbeddedContentService.StartAsync(Path.Combine(root, "content"), 0, SeedSize.Full, videosInBackground: true);
    using var host = new HeadlessHost(1080, 1920);
    AppSettings.Current = new AppSettings();
    SceneCatalog.RegisterAll();
    host.LoadScene(SceneNames.MainMenu);
    host.Step();
    var navigator = MenuNavigator.Instance!;
    navigator.GoToArchive();
    host.Step();

    var news = navigator.archivePage!.GetComponentInChildren<NewsControl>()!;
    var times = new double[runs];
    for (var i = 0; i < runs; i++)
    {
        news.Enabled = false;

        // The last opening's pictures have arrived, as they would have before a reader comes back.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(30));
        host.Step(3);
        var start = Stopwatch.GetTimestamp();
        news.Enabled = true;
        host.Step();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    Console.WriteLine(FormattableString.Invariant($"Older news list: {news.allNews.Count} buttons, {GetRequests.response.Length} characters, {runs} openings (enable + one frame)"));
    Print(times);

    var gallery = navigator.archivePage.GetComponentInChildren<PhotoGalleryControl>()!;
    var album = gallery.albumsList.Select(b => b.GetComponent<PhotosGroupButton>()!).First(b => b.album!.pictures.Length == 24);
    foreach (var visit in new[] { "first visit (nothing stored)", "second visit (all stored)" })
    {
        var start = Stopwatch.GetTimestamp();
        var panel = album.OpenPhotoPanel().GetComponent<PhotosController>()!;
        var frames = 0;
        List<Button>? buttons = null;
        while (buttons is null || buttons.Count < 24 || !buttons.All(b => b.Enabled))
        {
            host.Step();
            frames++;
            buttons = [.. panel.content!.GameObject.Children.Select(c => c.GetComponentInChildren<Button>(includeInactive: true)!)];
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 60)
            {
                throw new TimeoutException("The album's cells did not all come to life within a minute.");
            }
        }

        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"Album panel of 24, {visit}: every cell tappable after {elapsed:F1} ms, {frames} frames"));
        EngineObject.Destroy(panel.GameObject);
        host.Step();
    }
}
finally
{
    await EmbeddedContentService.StopAsync();
    Directory.Delete(root, recursive: true);
}

static void Print(double[] times)
{
    var first = times[0];
    Array.Sort(times);
    double At(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
    Console.WriteLine(FormattableString.Invariant(
        $"first {first:F1} ms; min {times[0]:F1} ms, median {At(0.5):F1} ms, p90 {At(0.9):F1} ms, max {times[^1]:F1} ms"));
}
