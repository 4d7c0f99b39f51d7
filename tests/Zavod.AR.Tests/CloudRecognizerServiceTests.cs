/*
 * Sends simulated camera frames through CloudRecognizer to a running recognition service and
 * checks the three outcomes: target found, target not found and refused credentials. The class
 * fixture supplies the service with its keys and stored print, and each test builds an ArRig whose
 * desk shows a photograph from the same seed. ResolveOnce carries one request to its answer; the
 * found target is then loaded into the rig's tracker.
 */
using Zavod.AR.Camera;
using Zavod.AR.Recognition;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.AR.Tests;

public sealed class CloudRecognizerServiceTests(RecognitionServiceFixture service) : IClassFixture<RecognitionServiceFixture>
{
    [Fact]
    public async Task SignedFrameWithThePrintComesBackAsATargetThatLoadsIntoTheTracker()
    {
        using var rig = new ArRig([DeskPose.Default with { TiltX = 20, Roll = 10 }], RecognitionServiceFixture.PrintSeed);
        var recognizer = Recognizer(service.Host.AppKey, service.Host.AppSecret);
        var result = await ResolveOnce(rig.Host, recognizer, rig.Source.Read()!);

        Assert.Equal(CloudRecognitionStatus.TargetFound, result.Status);
        var target = result.Target!;
        Assert.Equal(service.PrintUid, target.uid());
        Assert.Equal("simulated print", target.name());
        Assert.Equal(RecognitionServiceFixture.PrintMeta, target.meta());

        // The controller gets a clone because the result's own target is released on the next
        // line, before loading starts; the clone must stay usable after that.
        var controller = new GameObject(target.uid()).AddComponent<ImageTargetController>(c => c.Target = target.Clone());
        target.Release();
        bool? loaded = null;
        controller.TargetLoad += (_, ok) => loaded = ok;
        // The TargetLoad handler is attached before the tracker is set, so a load that this
        // assignment starts cannot finish unseen.
        controller.Tracker = rig.Tracker;
        rig.Host.StepUntil(() => controller.IsTracked, timeoutSeconds: 1);
        Assert.True(loaded);
    }

    [Fact]
    public async Task FrameWithoutThePrintIsNotFound()
    {
        // Same seed and valid keys, but the print is off the desk, so the answer must be
        // TargetNotFound and not an error.
        using var rig = new ArRig([DeskPose.Default with { OnDesk = false }], RecognitionServiceFixture.PrintSeed);
        var result = await ResolveOnce(rig.Host, Recognizer(service.Host.AppKey, service.Host.AppSecret), rig.Source.Read()!);

        Assert.Equal(CloudRecognitionStatus.TargetNotFound, result.Status);
        Assert.Null(result.Target);
    }

    [Theory]
    [InlineData("wrong secret")]
    [InlineData("")]
    public async Task WrongCredentialsAreAnErrorWithTheServicesReason(string secret)
    {
        using var rig = new ArRig([DeskPose.Default], RecognitionServiceFixture.PrintSeed);
        var result = await ResolveOnce(rig.Host, Recognizer(service.Host.AppKey, secret), rig.Source.Read()!);

        Assert.Equal(CloudRecognitionStatus.UnknownError, result.Status);
        Assert.Null(result.Target);
        // Only the presence of a reason is checked, so the service may change its wording freely.
        Assert.False(string.IsNullOrEmpty(result.UnknownErrorMessage));
    }

    private CloudRecognizer Recognizer(string key, string secret) =>
        new GameObject("Cloud Recognizer").AddComponent<CloudRecognizer>(r =>
        {
            r.ServerAddress = service.Host.BaseAddress.ToString();
            r.AppKey = key;
            r.AppSecret = secret;
        });

    /// <summary>One recognition, its answer on a later frame than the request.</summary>
    private static async Task<CloudRecognitionResult> ResolveOnce(HeadlessHost host, CloudRecognizer recognizer, CameraFrame frame)
    {
        CloudRecognitionResult? result = null;
        // Starts below any frame number, so it cannot pass the later comparison unless the
        // callback has set it.
        var resultFrame = -1L;
        using (var input = new InputFrame(frame))
        {
            recognizer.Resolve(input, r =>
            {
                result = r;
                resultFrame = Zavod.Engine.Timing.Time.FrameCount;
            });
        }

        // Read after Resolve but before the host steps. A callback run inside Resolve would record
        // this same number and fail the strict comparison: sent on frame 5, the answer must come
        // on frame 6 or later.
        var sentFrame = Zavod.Engine.Timing.Time.FrameCount;
        await host.StepUntilAsync(() => result is not null, TimeSpan.FromSeconds(10));
        Assert.True(resultFrame > sentFrame, "the callback runs on a later frame");
        return result!;
    }
}
