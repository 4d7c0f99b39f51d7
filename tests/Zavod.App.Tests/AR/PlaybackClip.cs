/*
 * Runs ffmpeg to its end in the constructor, writing a small test-pattern video into a new
 * temporary folder, and deletes that folder on disposal together with whatever tests have copied
 * into it.
 */
using System.Diagnostics;

namespace Zavod.App.Tests.AR;

/// <summary>A small video of three minutes at 25 frames per second, made once per test run with Debian's ffmpeg.</summary>
public sealed class PlaybackClip : IDisposable
{
    public const int FramesPerSecond = 25;
    public const int Seconds = 180;

    public PlaybackClip()
    {
        Folder = Directory.CreateTempSubdirectory("zavod-playback-").FullName;
        Path = System.IO.Path.Combine(Folder, "three-minutes.mp4");
        var start = new ProcessStartInfo("/usr/bin/ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // 25 frames a second for 180 seconds make 4500 frames; -g 25 puts key frames at most 25
        // frames, or one second, apart.
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=64x36:rate={FramesPerSecond}:duration={Seconds}",
            "-c:v", "libx264", "-preset", "ultrafast", "-g", "25", "-pix_fmt", "yuv420p", "-movflags", "+faststart", Path,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        // Standard error is read to its end before the wait, because ffmpeg could otherwise block
        // on a full pipe and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed making {Path}: {errors}");
        }
    }

    public string Folder { get; }

    public string Path { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
