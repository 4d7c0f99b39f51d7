using System.Diagnostics;
using System.Globalization;
using Zavod.App.News;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.App.Tests.Testing;
using Zavod.Engine.Net;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

// The application's frame loop (the real "Main Menu" scene on the headless host, stepped in real time)
// against a content service that misbehaves, with the default limits of the settings:
// 1. the peer stalls for 130 s before its headers while the reader opens section after section: the longest
//    frame interval, which the blocking GETs make;
// 2. every hostile answer in turn, each for a while, a page of ten pictures beside each GET: the
//    resident memory at its peak. The process ends normally when it gets to the end.
// Arguments: seconds of the stall phase (default 140), seconds per fault in the second phase (default 15).
var stallSeconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 140;
var faultSeconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 15;

Zavod.Engine.Raylib.NativeHeap.LimitArenas();
HttpLimits.Current = new AppSettings().Network.ToLimits();
await using var peer = new HostilePeer { StallFor = TimeSpan.FromSeconds(130) };
await peer.StartAsync();
peer.Use();

var sections = new (string Name, Action<MenuNavigator> Open)[]
{
    ("photo albums", n => n.GoToPhotoAlbumsList()),
    ("videos", n => n.GoToVideoList()),
    ("news", n => n.GoToNews()),
    ("history", n => n.GoToHistory()),
};

peer.Fault = HostileFault.StallBeforeHeaders;
var stall = Run(stallSeconds, openEverySeconds: 12, picturesEach: 0);
Console.WriteLine(Invariant($"stall 130 s before the headers, {stallSeconds:0} s: {stall.Frames} frames, longest interval {stall.Longest.TotalSeconds:0.000} s, {stall.Raised} GETs raised, {stall.Over} intervals over 1 s"));

foreach (var fault in Enum.GetValues<HostileFault>())
{
    peer.Fault = fault;
    var run = Run(faultSeconds, openEverySeconds: 3, picturesEach: 10);
    Console.WriteLine(Invariant($"{fault}: {run.Frames} frames, longest interval {run.Longest.TotalSeconds:0.000} s, {run.Raised} GETs raised, resident {Rss("VmRSS")} MB, peak so far {Rss("VmHWM")} MB"));
}

Console.WriteLine(Invariant($"peak resident memory {Rss("VmHWM")} MB; {peer.Requests} requests answered with a fault"));
return 0;

Result Run(double seconds, double openEverySeconds, int picturesEach)
{
    using var host = new HeadlessHost(1080, 1920);
    SceneCatalog.RegisterAll();
    var result = new Result();
    var started = Stopwatch.GetTimestamp();
    var last = started;
    var nextOpen = 0.0;
    var section = 0;
    Try(() => host.LoadScene(SceneNames.MainMenu), result);
    while (Stopwatch.GetElapsedTime(started).TotalSeconds < seconds)
    {
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (elapsed >= nextOpen && MenuNavigator.Instance is { } navigator)
        {
            nextOpen = elapsed + openEverySeconds;
            var (_, open) = sections[section++ % sections.Length];
            Try(() => open(navigator), result);
            var runner = new GameObject("pictures").AddComponent<Runner>();
            for (var i = 0; i < picturesEach; i++)
            {
                runner.Run(NewsImages.Download(peer.PictureAddress($"bench-{Guid.NewGuid():N}"), "Downloading image: ", _ => { }));
            }
        }

        Try(() => host.Step(), result);
        var now = Stopwatch.GetTimestamp();
        var interval = Stopwatch.GetElapsedTime(last, now);
        last = now;
        result.Frames++;
        result.Longest = interval > result.Longest ? interval : result.Longest;
        result.Over += interval > TimeSpan.FromSeconds(1) ? 1 : 0;
        Thread.Sleep(15);
    }

    HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(60));
    if (Environment.GetEnvironmentVariable("HOSTILE_LOG") is not null)
    {
        foreach (var entry in host.LogEntries.Where(e => e.Level != Zavod.Engine.Logging.LogLevel.Information).Take(40))
        {
            Console.WriteLine($"  {entry.Level}: {entry.Message[..Math.Min(200, entry.Message.Length)]}");
        }
    }

    return result;
}

// A GET that raises ends the tap's handler in the app; here it ends the step that made it.
static void Try(Action step, Result result)
{
    try
    {
        step();
    }
    catch (Exception exception) when (exception is HttpRequestException or TimeoutException or InvalidDataException or IOException or System.Text.Json.JsonException)
    {
        result.Raised++;
    }
}

static string Rss(string key)
{
    var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
    var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    return (kb / 1024).ToString(CultureInfo.InvariantCulture);
}

static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

internal sealed class Result
{
    public int Frames { get; set; }

    public TimeSpan Longest { get; set; }

    public int Raised { get; set; }

    public int Over { get; set; }
}

internal sealed class Runner : Component
{
    public Routine Run(System.Collections.IEnumerator routine) => StartRoutine(routine);
}
