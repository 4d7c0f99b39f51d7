using System.Diagnostics;
using System.Globalization;
using Zavod.App.Content;
using Zavod.ContentService.Hosting;

// How long the frame stands still for one blocking GET of a page of ten news items: the embedded
// content service on loopback (HTTPS, its own temporary data folder, small seed), the app's own client.
var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
var folder = Directory.CreateTempSubdirectory("zavod-content-bench-").FullName;
try
{
    await EmbeddedContentService.StartAsync(folder, 0, SeedSize.Small);
    var body = 0;
    for (var i = 0; i < 200; i++)
    {
        body = GetRequests.GetAllNewsLimit(0, 10).Length;
    }

    var times = new double[calls];
    for (var i = 0; i < calls; i++)
    {
        var start = Stopwatch.GetTimestamp();
        GetRequests.GetAllNewsLimit(0, 10);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    Array.Sort(times);
    double At(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
    Console.WriteLine(FormattableString.Invariant(
        $"GetAllNewsLimit(0, 10): {body} items, {GetRequests.response.Length} characters, {calls} calls"));
    Console.WriteLine(FormattableString.Invariant(
        $"min {times[0]:F3} ms, median {At(0.5):F3} ms, p90 {At(0.9):F3} ms, p99 {At(0.99):F3} ms, max {times[^1]:F3} ms"));
}
finally
{
    await EmbeddedContentService.StopAsync();
    Directory.Delete(folder, recursive: true);
}
