using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Session;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Tests;

/// <summary>The service's shortest interval between one key's searches, on a service of its own.</summary>
public sealed class CloudRecognizerRateLimitTests(RateLimitedRecognitionServiceFixture service) : IClassFixture<RateLimitedRecognitionServiceFixture>
{
    [Fact]
    public async Task AskingFasterThanTheServiceAllowsReportsRequestIntervalTooLow()
    {
        using var rig = new ArRig([DeskPose.Default with { OnDesk = false }], RecognitionServiceFixture.PrintSeed);
        var recognizer = new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r =>
        {
            r.ServerAddress = service.Host.BaseAddress.ToString();
            r.AppKey = service.Host.AppKey;
            r.AppSecret = service.Host.AppSecret;
        });
        var frame = rig.Source.Read()!;
        var results = new List<CloudRecognitionResult>();

        // Two at once: the service takes one and refuses the other as too soon.
        using (var input = new InputFrame(frame))
        {
            recognizer.Resolve(input, results.Add);
            recognizer.Resolve(input, results.Add);
        }

        await rig.Host.StepUntilAsync(() => results.Count == 2, TimeSpan.FromSeconds(10));
        Assert.Contains(results, r => r.Status == CloudRecognitionStatus.RequestIntervalTooLow);
        Assert.Contains(results, r => r.Status == CloudRecognitionStatus.TargetNotFound);
    }
}
