using System.Collections.Concurrent;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Media;

/// <summary>A headless host with one video player, and what the tests read from it.</summary>
public sealed class VideoTestScene : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public VideoTestScene(string url, bool captureAudio = false)
    {
        Host = new HeadlessHost();
        Object = new GameObject("video");
        Player = Object.AddComponent<VideoPlayer>(p =>
        {
            p.Url = url;
            if (captureAudio)
            {
                p.AudioCapture = (samples, rate) =>
                {
                    foreach (var sample in samples)
                    {
                        Samples.Enqueue(sample);
                    }
                };
            }
        });
        Player.FrameReady += p =>
        {
            var texture = p.Texture!;
            Shown.Add((p.Frame, VideoClips.ReadFrameNumber(texture.Pixels, texture.Width, texture.Height)));
        };
    }

    public HeadlessHost Host { get; }

    public GameObject Object { get; }

    public VideoPlayer Player { get; }

    /// <summary>Every picture copied into the texture: the frame the player reports and the number the picture shows.</summary>
    public List<(long Reported, int Shown)> Shown { get; } = [];

    public ConcurrentQueue<short> Samples { get; } = new();

    public Task Until(Func<bool> condition) => Host.StepUntilAsync(condition, Patience);

    public async Task PlayUntilFrame(long frame)
    {
        Player.Play();
        await Until(() => Player.Frame >= frame && Shown.Count > 0 && Shown[^1].Reported >= frame);
    }

    /// <summary>Steps frames for a while in real time, so the decoder can run.</summary>
    public async Task Wait(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        await Until(() => DateTime.UtcNow >= end);
    }

    /// <summary>
    /// Every picture shows the frame the player reported for it. LibVLC skips a picture it is late for,
    /// which a starved machine (a test run beside others) makes happen now and then, and the count is then
    /// behind by what it skipped: up to <see cref="SkippedByLibVlc"/> is accepted, never a count ahead.
    /// </summary>
    public void AssertEveryPictureShowsItsFrame()
    {
        Assert.NotEmpty(Shown);
        Assert.All(Shown, s => Assert.InRange(s.Shown - s.Reported, 0, SkippedByLibVlc));
    }

    public const int SkippedByLibVlc = 2;

    public void Dispose()
    {
        if (Object.IsAlive())
        {
            EngineObject.Destroy(Object);
            Host.Step();
        }

        Host.Dispose();
    }
}
