/*
 * Times the photo pages from the call that opens them to the state that shows their pictures, then
 * measures memory. Each run builds a new host and scene while the content service stays up across
 * the runs, so the first counts as cold and is left out of the summary. StepUntil runs frames
 * until the page's own state meets a condition, and the stopwatch is read right after it. The last
 * run goes on, in the same scene, into Memory.
 */
using System.Diagnostics;
using System.Globalization;
using Zavod.App.Content;
using Zavod.App.Photos;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.ContentService.Hosting;
using Zavod.Engine.Testing;

// The photo pages' figures on the headless host, with the real "Main Menu" scene and the embedded content
// service on loopback (full seed): the album list with its first ten card pictures after the tap on the
// section, an album's first picture and its last, and the resident memory while every album is opened.
// Argument: a content folder to keep between runs (seeding the full set takes about half a minute).
var folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "zavod-photos-bench-content");
// At least two runs are needed, as the summary skips the first and takes a median and a maximum of
// the rest.
var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6;
var service = await EmbeddedContentService.StartAsync(folder, 0, SeedSize.Full);
try
{
    var list = new List<double>();
    var first = new List<double>();
    var whole = new List<double>();
    for (var run = 0; run < runs; run++)
    {
        using var host = new HeadlessHost(1080, 1920);
        SceneCatalog.RegisterAll();
        host.LoadScene(SceneNames.MainMenu);
        // Frames have to run before the navigator is read, since the next line takes its instance
        // as set.
        host.Step(3);
        var navigator = MenuNavigator.Instance!;
        var page = navigator.photoAlbumsListPage!.GetComponent<PhotoAlbumsListController>()!;

        var start = Stopwatch.GetTimestamp();
        navigator.GoToPhotoAlbumsList();
        // The cards are listed once, straight after the call, so they must exist by then; with any
        // count but ten the wait below can end only in its timeout.
        var cards = page.resultList.Content!.GameObject.Children.Select(c => c.GetComponent<PhotoAlbumPreview>()!).ToList();
        StepUntil(host, () => cards.Count == 10 && cards.All(c => c.albumImage.Sprite is not null));
        list.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

        var album = cards[0].displayedAlbum!;
        var albumPage = (PhotoAlbumController)navigator.photoAlbumPage!;
        start = Stopwatch.GetTimestamp();
        navigator.GoToPhotoAlbum(album);
        StepUntil(host, () => albumPage.photos.Count > 0);
        first.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        // The clock is not restarted here, so the whole album's time includes that of its first
        // picture.
        StepUntil(host, () => !albumPage.IsDownloading);
        whole.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        Console.WriteLine(FormattableString.Invariant($"run {run + 1}: list {list[^1]:F0} ms, album of {album.pictures.Length}: first {first[^1]:F0} ms, all {whole[^1]:F0} ms"));
        if (run == runs - 1)
        {
            Memory(host, navigator, albumPage);
        }
    }

    Console.WriteLine(FormattableString.Invariant($"warm (runs 2..{runs}): list with ten pictures median {Median(list)} ms, max {list.Skip(1).Max():F0} ms"));
    Console.WriteLine(FormattableString.Invariant($"warm: album first picture median {Median(first)} ms, max {first.Skip(1).Max():F0} ms; whole album median {Median(whole)} ms, max {whole.Skip(1).Max():F0} ms"));
}
finally
{
    await EmbeddedContentService.StopAsync();
}

static string Median(List<double> values)
{
    // The upper middle is taken: six runs leave five warm values and index 2, the third; five runs
    // leave four and again index 2, the higher of the middle two.
    var warm = values.Skip(1).Order().ToList();
    return warm[warm.Count / 2].ToString("F0", CultureInfo.InvariantCulture);
}

// The condition is tested before a frame is run, so one already met costs no step. The figures are
// no finer than one step plus the sleep.
static void StepUntil(HeadlessHost host, Func<bool> condition)
{
    var deadline = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 60);
    while (!condition())
    {
        if (Stopwatch.GetTimestamp() > deadline)
        {
            throw new TimeoutException("The photo pages did not get there within a minute.");
        }

        host.Step();
        Thread.Sleep(1);
    }
}

static void Memory(HeadlessHost host, MenuNavigator navigator, PhotoAlbumController albumPage)
{
    var albums = GetRequests.GetAllPhotoGallery();
    double? afterFirst = null;
    double peak = 0;
    foreach (var album in albums)
    {
        navigator.GoToPhotoAlbum(album);
        StepUntil(host, () => !albumPage.IsDownloading);
        host.Step(2);
        // Sampled while the album is still open, once per album, so the peak is the highest of
        // these samples and not of the moments between them.
        var resident = Resident();
        peak = Math.Max(peak, resident);
        afterFirst ??= resident;
        navigator.GoToPhotoAlbumsList();
        host.Step(2);
    }

    Console.WriteLine(FormattableString.Invariant(
        $"memory: {albums.Length} albums opened to their last picture; resident after the first {afterFirst:F0} MB, peak {peak:F0} MB, at the end {Resident():F0} MB"));
}

static double Resident()
{
    // A new Process object per call gives a fresh reading, because Process keeps the values it has
    // read until it is refreshed.
    using var process = Process.GetCurrentProcess();
    return process.WorkingSet64 / (1024.0 * 1024.0);
}
