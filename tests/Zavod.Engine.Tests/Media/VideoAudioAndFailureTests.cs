/*
 * Covers which audio track of a clip is heard and what the player does when an address cannot be
 * played. The sound tests route one track to an AudioSource, capture samples through
 * VideoTestScene and measure the pitch with ToneOf. The failure tests count logged errors and
 * raised events, and check that a failed address can be tried again.
 */
using Zavod.Engine.Logging;
using Zavod.Engine.Media;

namespace Zavod.Engine.Tests.Media;

[Collection(VideoClipsCollection.Name)]
public sealed class VideoAudioAndFailureTests(VideoClips clips)
{
    [Theory]
    [InlineData(1, VideoClips.HighTone)]
    [InlineData(0, VideoClips.LowTone)]
    public async Task OnlyTheRoutedTrackIsHeard(ushort track, int tone)
    {
        using var scene = new VideoTestScene(clips.TwoTracks, captureAudio: true);
        var source = scene.Object.AddComponent<AudioSource>();
        scene.Player.SetTargetAudioSource(track, source);

        await scene.PlayUntilFrame(15);
        // Drops whatever was captured during start-up, so the pitch is measured on steady
        // playback.
        scene.Samples.Clear();
        await scene.Wait(TimeSpan.FromMilliseconds(600));

        // Five percent gives 418 to 462 Hz for the low tone and 950 to 1050 Hz for the high one,
        // so the tracks cannot be mistaken for each other.
        Assert.InRange(ToneOf(scene.Samples.ToArray()), tone * 0.95, tone * 1.05);
    }

    [Fact]
    public async Task TrackOneOfAVideoWithOnlyTrackZeroIsSilent()
    {
        using var scene = new VideoTestScene(clips.OneTrack, captureAudio: true);
        scene.Player.SetTargetAudioSource(1, scene.Object.AddComponent<AudioSource>());

        await scene.PlayUntilFrame(20);
        await scene.Wait(TimeSpan.FromMilliseconds(300));

        Assert.Empty(scene.Samples);
        // Shows that the silence comes from the missing track and not from stopped playback.
        Assert.True(scene.Player.IsPlaying);
    }

    [Theory]
    [InlineData("missing", "file not found")]
    [InlineData("notes", "no video track")]
    [InlineData("folder", "it is a folder")]
    [InlineData("ftp://127.0.0.1/clip.mp4", "not supported")]
    public async Task ABadAddressLogsOneErrorAndStaysStopped(string kind, string reason)
    {
        // The ftp case falls through to the default arm, where the kind itself is the address.
        var address = kind switch
        {
            "missing" => Path.Combine(clips.Folder, "absent.mp4"),
            "notes" => clips.NotAVideo,
            "folder" => clips.Folder,
            _ => kind,
        };
        using var scene = new VideoTestScene(address);
        var errors = new List<string>();
        scene.Player.ErrorReceived += (_, why) => errors.Add(why);

        scene.Player.Play();
        await scene.Until(() => errors.Count > 0);
        // Calling Play again on a failed address must neither log nor raise the error again, so
        // both counts below stay at one.
        for (var i = 0; i < 30; i++)
        {
            scene.Player.Play();
            scene.Host.Step();
        }

        var logged = Assert.Single(scene.Host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.Contains($"Video '{address}' cannot be played: ", logged.Message, StringComparison.Ordinal);
        Assert.True(logged.Message.Contains(reason, StringComparison.Ordinal), logged.Message);
        Assert.True(logged.Message.Length > $"Video '{address}' cannot be played: ".Length);
        Assert.Single(errors);
        Assert.False(scene.Player.IsPlaying);
        Assert.False(scene.Player.IsPrepared);
        Assert.Null(scene.Player.Session);
    }

    [Fact]
    public async Task SettingTheSameAddressAgainRetriesAfterAFailure()
    {
        // Nothing exists at this path yet, so the first Play fails.
        var address = Path.Combine(clips.Folder, "late.mp4");
        using var scene = new VideoTestScene(address);
        scene.Player.Play();
        await scene.Until(() => scene.Player.LastError is not null);

        File.Copy(clips.OneTrack, address);
        // Assigning the address, even unchanged, is what permits a new attempt; Play alone leaves
        // a failed player stopped, as the test above requires.
        scene.Player.Url = address;
        scene.Player.Play();

        await scene.Until(() => scene.Shown.Count > 0);
        Assert.True(scene.Player.IsPlaying);
    }

    /// <summary>Frequency of a pure tone from its rising zero crossings.</summary>
    private static double ToneOf(short[] samples)
    {
        // 48000 / 5 is 9600 samples, a fifth of a second at 48 kHz; a shorter capture would make
        // the crossing count too coarse.
        Assert.True(samples.Length > 48000 / 5, $"only {samples.Length} samples arrived");
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // A step from below zero to zero or above happens once per cycle, so crossings count
            // cycles.
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                crossings++;
            }
        }

        // Cycles divided by seconds, taking the samples as one channel at 48 kHz: 600 crossings in
        // 28,800 samples (0.6 s) give 1000 Hz.
        return crossings * 48000.0 / samples.Length;
    }
}
