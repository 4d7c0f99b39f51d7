using System.Diagnostics;
using System.Globalization;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.App.Tests.Testing;
using Zavod.Engine.Net;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Threading;

// The application's frame loop (the real "Main Menu" scene on the headless host, stepped in real time, taps
// and picture downloads run inside frames as the window runs them) against a content service that misbehaves,
// with the default limits of the settings. The peer runs in a process of its own, so the memory is the app's:
// 1. the peer stalls for 130 s before its headers while the reader opens section after section: the longest
//    frame interval, which the blocking GETs make;
// 2. every hostile answer in turn, each for a while, a page of ten pictures beside each section opened: the
//    resident memory at its peak. The process ends normally when it gets to the end.
// Arguments: seconds of the stall phase (default 140), seconds per fault in the second phase (default 15).
if (args is ["--peer"])
{
    await using var served = new HostilePeer { StallFor = TimeSpan.FromSeconds(130) };
    await served.StartAsync();
    Console.WriteLine($"PEER {served.BaseAddress} {served.CertificateSha256}");
    while (Console.ReadLine() is { } line)
    {
        served.Fault = Enum.Parse<HostileFault>(line);
    }

    return 0;
}

var stallSeconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 140;
var faultSeconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 15;

Zavod.Engine.Raylib.NativeHeap.LimitArenas();
HttpLimits.Current = new AppSettings().Network.ToLimits();
using var peer = Process.Start(new ProcessStartInfo("dotnet", [typeof(HostilePeer).Assembly.Location, "--peer"])
{
    RedirectStandardInput = true,
    RedirectStandardOutput = true,
})!;
var announced = peer.StandardOutput.ReadLine()!.Split(' ');
var peerAddress = announced[1];
var endpoint = new ContentEndpoint(peerAddress, announced[2]);

var sections = new Action<MenuNavigator>[]
{
    n => n.GoToPhotoAlbumsList(),
    n => n.GoToVideoList(),
    n => n.GoToNews(),
    n => n.GoToHistory(),
};

Use(HostileFault.StallBeforeHeaders);
var stall = Run(stallSeconds, openEverySeconds: 12, picturesEach: 0);
Console.WriteLine(Invariant($"stall 130 s before the headers, {stallSeconds:0} s: {stall.Frames} frames, longest interval {stall.Longest.TotalSeconds:0.000} s, {stall.Over} intervals over 1 s, {stall.Errors} error lines"));

foreach (var fault in Enum.GetValues<HostileFault>())
{
    Use(fault);
    var run = Run(faultSeconds, openEverySeconds: 3, picturesEach: 10);
    Console.WriteLine(Invariant($"{fault}: {run.Frames} frames, longest interval {run.Longest.TotalSeconds:0.000} s, {run.Errors} error lines, resident {Rss("VmRSS")} MB, peak so far {Rss("VmHWM")} MB"));
}

Console.WriteLine(Invariant($"peak resident memory {Rss("VmHWM")} MB"));
peer.StandardInput.Close();
peer.WaitForExit();
return 0;

void Use(HostileFault fault)
{
    peer.StandardInput.WriteLine(fault.ToString());
    peer.StandardInput.Flush();
}

Result Run(double seconds, double openEverySeconds, int picturesEach)
{
    using var host = new HeadlessHost(1080, 1920);
    SceneCatalog.RegisterAll();
    BackendConstants.SetEndpoint(endpoint);
    var result = new Result();
    var started = Stopwatch.GetTimestamp();
    var last = started;
    var nextOpen = 0.0;
    var section = 0;

    // Loaded as the launch scene loads it: at the end of a frame, its components starting in the next.
    SceneManager.LoadScene(SceneNames.MainMenu);
    while (Stopwatch.GetElapsedTime(started).TotalSeconds < seconds)
    {
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (elapsed >= nextOpen && MenuNavigator.Instance is { } navigator)
        {
            nextOpen = elapsed + openEverySeconds;
            var open = sections[section++ % sections.Length];

            // A tap's handler runs inside a frame.
            MainThread.Post(() =>
            {
                var runner = new GameObject("pictures").AddComponent<Runner>();
                for (var i = 0; i < picturesEach; i++)
                {
                    runner.Run(NewsImages.Download($"{peerAddress}/media/bench-{Guid.NewGuid():N}.png", "Downloading image: ", _ => { }));
                }

                open(navigator);
            });
        }

        host.Step();
        var now = Stopwatch.GetTimestamp();
        var interval = Stopwatch.GetElapsedTime(last, now);
        last = now;
        result.Frames++;
        result.Longest = interval > result.Longest ? interval : result.Longest;
        result.Over += interval > TimeSpan.FromSeconds(1) ? 1 : 0;
        Thread.Sleep(15);
    }

    HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(60));
    result.Errors = host.LogEntries.Count(e => e.Level == Zavod.Engine.Logging.LogLevel.Error);
    if (Environment.GetEnvironmentVariable("HOSTILE_LOG") is not null)
    {
        foreach (var entry in host.LogEntries.Where(e => e.Level != Zavod.Engine.Logging.LogLevel.Information).Take(40))
        {
            Console.WriteLine($"  {entry.Level}: {entry.Message[..Math.Min(200, entry.Message.Length)]}");
        }
    }

    return result;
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

    public int Over { get; set; }

    public int Errors { get; set; }
}

internal sealed class Runner : Component
{
    public Routine Run(System.Collections.IEnumerator routine) => StartRoutine(routine);
}
