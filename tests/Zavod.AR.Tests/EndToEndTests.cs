using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.DevScenes.ArCheck;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

/// <summary>
/// The whole road on the simulated camera in real time: the print is put on the desk, a frame goes
/// to the recognition service once a second, the answer loads the target, the tracker finds it.
/// Prints how long that took for each trial, as the end-to-end figure.
/// </summary>
public sealed class EndToEndTests(RecognitionServiceFixture service, ITestOutputHelper output) : IClassFixture<RecognitionServiceFixture>
{
    /// <summary>Five in the suite; ZAVOD_E2E_TRIALS asks for more when measuring the figure.</summary>
    private static readonly int Trials =
        int.TryParse(Environment.GetEnvironmentVariable("ZAVOD_E2E_TRIALS"), out var n) && n > 0 ? n : 5;

    [Fact]
    public async Task PrintPutOnTheDeskIsRecognisedLoadedAndFound()
    {
        var random = new Random(7);
        var seconds = new List<double>();
        for (var trial = 0; trial < Trials; trial++)
        {
            // Enter the view at a different moment of the once-a-second cadence each time.
            seconds.Add(await OneTrial(TimeSpan.FromSeconds(0.3 + (random.NextDouble() * 1.0))));
        }

        seconds.Sort();
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"End to end, print entering the view to TargetFound, {Trials} trials at one request a second: median {seconds[Trials / 2]:0.000} s, max {seconds[^1]:0.000} s ({string.Join(", ", seconds.Select(s => s.ToString("0.000", CultureInfo.InvariantCulture)))})"));
    }

    private async Task<double> OneTrial(TimeSpan enterAfter)
    {
        using var host = new HeadlessHost();
        var sessionObject = new GameObject("AR Session");
        var session = sessionObject.AddComponent<ARSession>();
        // The print starts off the desk, before the first picture is taken.
        var desk = new SimulatedDesk(SyntheticPictures.Photograph(RecognitionServiceFixture.PrintSeed))
        {
            Pose = DeskPose.Default with { TiltX = 25, TiltY = -15, OnDesk = false },
        };
        new GameObject("Camera Device", sessionObject.Transform).AddComponent<CameraDevice>(c => c.CustomSource = new SimulatedCameraSource(desk));
        var tracker = new GameObject("Image Tracker", sessionObject.Transform).AddComponent<ImageTracker>();
        var recognizer = new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r =>
        {
            r.ServerAddress = service.Host.BaseAddress.ToString();
            r.AppKey = service.Host.AppKey;
            r.AppSecret = service.Host.AppSecret;
        });
        var driver = new GameObject("AR Check").AddComponent<ArCheckDriver>(d =>
        {
            d.Session = session;
            d.Recognizer = recognizer;
            d.Tracker = tracker;
            d.ResolveInterval = 1f;
        });
        var clock = Stopwatch.StartNew();
        var sent = new List<double>();
        recognizer.Client = new TimedClient(
            new HttpCloudRecognitionClient(service.Host.BaseAddress.ToString(), service.Host.AppKey, service.Host.AppSecret),
            () => { lock (sent) { sent.Add(clock.Elapsed.TotalSeconds); } });

        var last = TimeSpan.Zero;
        TimeSpan? entered = null;
        var found = false;
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (entered is null && clock.Elapsed >= enterAfter)
            {
                desk.Pose = desk.Pose with { OnDesk = true };
                entered = clock.Elapsed;
            }

            // Frames paced in real time, as the window paces them.
            var now = clock.Elapsed;
            host.Step(1, (float)(now - last).TotalSeconds);
            last = now;
            if (driver.LoadedTargets.Any(t => t.IsTracked))
            {
                found = true;
                break;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(16));
        }

        Assert.True(found, $"The print was not found within 15 s; last recognition: {driver.RecognitionStatus}");
        Assert.Equal(service.PrintUid, Assert.Single(driver.LoadedTargets).Target!.uid());
        var elapsed = (clock.Elapsed - entered!.Value).TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"entered at {entered.Value.TotalSeconds:0.000} s, found {elapsed:0.000} s later; requests sent at {string.Join(", ", sent.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))} s"));
        return elapsed;
    }

    private sealed class TimedClient(ICloudRecognitionClient inner, Action onSend) : ICloudRecognitionClient
    {
        public Task<CloudRecognitionResult> SearchAsync(byte[] jpeg, CancellationToken cancellation)
        {
            onSend();
            return inner.SearchAsync(jpeg, cancellation);
        }
    }
}
