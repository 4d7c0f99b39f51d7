/*
 * Fills a data folder with generated targets, starts the recognition service over it as a child
 * process, and measures load time, memory and the answers to signed searches. Run keeps a fixed
 * order: store the targets, check that the service is built, start it, poll Healthy until it is
 * ready, send frames one at a time, and stop the process in a finally block. Uid links both ends,
 * since the number that stored a target also gives the uid expected back for its frames. Memory
 * reads /proc, so the bench needs Linux.
 */
using System.Diagnostics;
using System.Net.Sockets;
using OpenCvSharp;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Storage;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Bench;

/// <summary>
/// The recognition service as it runs: a data folder with many generated targets, the service started
/// as its own process on loopback, its memory read from the kernel while it loads and answers, and
/// signed searches over HTTP with generated frames. The data folder is kept between runs.
/// </summary>
internal static class ServiceBench
{
    /// <summary>
    /// Key and secret go both to the service, through its environment, and to the RequestSigner;
    /// the two sides must agree for signatures to match.
    /// </summary>
    private const string AppKey = "bench";
    private const string AppSecret = "bench-secret-for-loopback-only";

    /// <summary>
    /// Returns 0 after a complete run, whatever the recognition figures are, and 2 when the service
    /// has not been built. A service that stops while loading raises an exception instead.
    /// </summary>
    public static async Task<int> Run(int targets, int frames, int negatives, double maxTilt)
    {
        // The target count is part of the folder name, so runs of different sizes keep separate
        // stores.
        string data = Path.Combine(Path.GetTempPath(), $"zavod-recognition-bench-{targets}");
        int shown = Math.Min(targets, 200);
        // Must finish before the service starts, because this process writes to the store
        // directly.
        EnsureTargets(data, targets);
        string service = Path.Combine(RepositoryRoot(), "src", "Zavod.Recognition", "bin", "Release", "net10.0", "Zavod.Recognition.dll");
        if (!File.Exists(service))
        {
            Console.Error.WriteLine($"Build the service first: dotnet build src/Zavod.Recognition -c Release ({service} is missing).");
            return 2;
        }

        // The first start over a new folder builds and stores every model; later ones load them.
        int modelsBefore = Directory.Exists(Path.Combine(data, "models")) ? Directory.EnumerateFiles(Path.Combine(data, "models"), "*.model").Count() : 0;
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each item is passed as an argument of its own, so paths with spaces need no quoting.
        foreach (var a in new[] { service, "serve", "--urls", $"http://127.0.0.1:{port}", "--data", data })
        {
            start.ArgumentList.Add(a);
        }

        // In .NET configuration a double underscore in a variable's name separates sections, so
        // this sets Clients:0:Key under RECOGNITION.
        start.Environment["RECOGNITION__Clients__0__Key"] = AppKey;
        start.Environment["RECOGNITION__Clients__0__Secret"] = AppSecret;
        // The loop below sends its searches back to back, so no interval between them is demanded.
        start.Environment["RECOGNITION__MinSearchIntervalSeconds"] = "0";
        start.Environment["RECOGNITION__IncludeTargetImage"] = "false";
        using var process = Process.Start(start)!;
        // Its log is dropped but for the catalog's lines on loading, so that a full pipe never stalls the service.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains("Recognition index", StringComparison.Ordinal))
            {
                Console.WriteLine("  service: " + e.Data.Trim());
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine("  service: " + e.Data); } };
        // Reading begins only after both handlers are attached, so no early line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A request that takes over 30 s throws and ends the run, by way of the finally block
            // that stops the service.
            using var http = new HttpClient(new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(30) };
            var baseAddress = new Uri($"http://127.0.0.1:{port}/");
            var clock = Stopwatch.StartNew();
            while (!await Healthy(http, baseAddress))
            {
                // Without this check a service that died while loading would be polled forever.
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"The service stopped with code {process.ExitCode}.");
                }

                // The polling step also limits how finely the load time is measured, to roughly 50
                // ms.
                await Task.Delay(50);
            }
            double loadSeconds = clock.Elapsed.TotalSeconds;
            // Read before the first search, so this peak covers start-up and loading alone. The
            // reading after the loop covers the whole run.
            var (rssLoaded, peakLoading) = Memory(process.Id);
            int storedModels = Directory.Exists(Path.Combine(data, "models")) ? Directory.EnumerateFiles(Path.Combine(data, "models"), "*.model").Count() : 0;
            Console.WriteLine($"service with {targets} targets ({modelsBefore} stored models at start, {storedModels} now): ready in {loadSeconds:F1} s, " +
                $"resident {rssLoaded} MB, peak while loading {peakLoading} MB");

            var signer = new RequestSigner(AppKey, AppSecret);
            var frameSize = new Size(640, 480);
            var random = new Random(BenchFrames.SeedBase + 7);
            var times = new List<double>();
            int right = 0, wrong = 0, missed = 0, errors = 0, falsePositives = 0;
            var photos = new Dictionary<int, Mat>();
            // Known frames come first, then negatives. With 100 frames and 4 negatives, f runs
            // from 100 to 103 for the negatives, and 100 and 102 show a photograph that is not
            // stored.
            for (int f = 0; f < frames + negatives; f++)
            {
                bool positive = f < frames;
                int which = positive ? random.Next(shown) : -1;
                Mat? photo = positive ? Photo(photos, which) : (f % 2 == 0 ? BenchFrames.Stranger(f) : null);
                using var frame = BenchFrames.Render(f, positive, photo, random, frameSize, maxTilt).Frame;
                // A stranger is used once and released here, while known photographs stay in the
                // cache until the loop is over.
                if (!positive)
                {
                    photo?.Dispose();
                }

                Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));

                using var request = signer.CreateSearchRequest(baseAddress, jpeg);
                // Rendering, encoding and signing are done by now, so the time covers the request,
                // the service's work and reading the answer.
                var sw = Stopwatch.StartNew();
                using var response = await http.SendAsync(request);
                string body = await response.Content.ReadAsStringAsync();
                times.Add(sw.Elapsed.TotalMilliseconds);
                var answer = SearchResponse.Parse(body);
                // An unreadable answer or any other status is an error. Such a frame counts as
                // neither right, wrong nor missed, though its time stays in the list.
                if (answer is null || answer.Status is not (RecognitionStatus.TargetFound or RecognitionStatus.TargetNotFound))
                {
                    errors++;
                    Console.Error.WriteLine($"  frame {f}: {(int)response.StatusCode} {body}");
                }
                else if (!positive)
                {
                    falsePositives += answer.Status == RecognitionStatus.TargetFound ? 1 : 0;
                }
                else if (answer.Target is null)
                {
                    missed++;
                }
                else if (answer.Target.Uid == Uid(which))
                {
                    // For target 5 the uid to match is 00000005-2026-1223-0000-000000000001,
                    // compared as exact text.
                    right++;
                }
                else
                {
                    wrong++;
                }
            }
            var (rssEnd, peak) = Memory(process.Id);
            Console.WriteLine($"recognition over HTTP, 640x480, tilt <= {maxTilt} deg: right {right}/{frames} ({100.0 * right / frames:F1}%), " +
                $"wrong {wrong}, missed {missed}, errors {errors}; false positives {falsePositives}/{negatives}");
            Console.WriteLine($"request time ms: median {Stats.Percentile(times, 50):F1}, p95 {Stats.Percentile(times, 95):F1}, max {times.Max():F1}");
            Console.WriteLine($"service memory: resident {rssEnd} MB after the searches, peak {peak} MB over the whole run");
            foreach (var p in photos.Values)
            {
                p.Dispose();
            }

            return 0;
        }
        finally
        {
            // The whole process tree goes, so nothing keeps the port or the data folder in use
            // after a failed run.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Builds a photograph the first time it is drawn and reuses it afterwards. The dictionary owns
    /// the result, so callers must not dispose it.
    /// </summary>
    private static Mat Photo(Dictionary<int, Mat> photos, int which)
    {
        if (!photos.TryGetValue(which, out var photo))
        {
            photos[which] = photo = BenchFrames.Target(which);
        }

        return photo;
    }

    /// <summary>Target i's uid, fixed so that a kept data folder still answers to the same frames.</summary>
    private static string Uid(int i) => new Guid(i, 0x2026, 0x1223, [0, 0, 0, 0, 0, 0, 0, 1]).ToString("D");

    /// <summary>Writes the targets' records and pictures straight into the store, as the service would keep them.</summary>
    private static void EnsureTargets(string data, int targets)
    {
        var store = new TargetStore(data);
        int existing = store.List().Count;
        // Only the count is compared, so a matching folder is reused as it is, without looking at
        // its pictures.
        if (existing == targets)
        {
            return;
        }

        // A run stopped while storing leaves a partial count and ends here on the next start,
        // rather than mixing old and new records.
        if (existing != 0)
        {
            throw new InvalidOperationException($"{data} holds {existing} targets, not {targets}: remove it first.");
        }

        var clock = Stopwatch.StartNew();
        int done = 0;
        var now = DateTimeOffset.UtcNow;
        Parallel.For(0, targets, i =>
        {
            using var photo = BenchFrames.Target(i);
            Cv2.ImEncode(".jpg", photo, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
            var record = new TargetRecord(Uid(i), $"t{i}", Convert.ToBase64String("https://127.0.0.1/media/v.mp4"u8), photo.Width, photo.Height, 4, now, now);
            // Inserts take turns on the store, while rendering and JPEG encoding run in parallel
            // outside the lock.
            lock (store)
            {
                store.Insert(record, jpeg);
            }

            if (Interlocked.Increment(ref done) % 1000 == 0)
            {
                Console.Error.WriteLine($"  {done} targets stored, {clock.Elapsed.TotalSeconds:F0} s");
            }
        });
    }

    /// <summary>Whether the service answers with every target searchable (none rebuilding or being added).</summary>
    private static async Task<bool> Healthy(HttpClient http, Uri baseAddress)
    {
        try
        {
            using var response = await http.GetAsync(new Uri(baseAddress, "health"));
            if (!response.IsSuccessStatusCode)
            {
                return false;
            }

            using var health = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // Requires a boolean "ready" in the answer; if it is missing, the exception passes to
            // Run and ends the bench.
            return health.RootElement.GetProperty("ready").GetBoolean();
        }
        catch (HttpRequestException)
        {
            // A refused connection is normal until the service opens its port, so it means "not
            // yet" rather than failure.
            return false;
        }
    }

    /// <summary>Resident and peak resident memory of a process, in MB, as the kernel counts them.</summary>
    private static (long Resident, long Peak) Memory(int pid)
    {
        // A figure stays 0 if its line is absent. Whole division rounds down: 524,800 kB gives 512
        // MB.
        long resident = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                resident = Kilobytes(line) / 1024;
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line) / 1024;
            }
        }
        return (resident, peak);
    }

    /// <summary>
    /// The number must be the second space-separated part of the line, followed by its unit.
    /// </summary>
    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, so that the
        // service can bind the number itself.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the running binary, not the working directory, until it meets
        // the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zavod.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmark from inside the repository.");
    }
}
