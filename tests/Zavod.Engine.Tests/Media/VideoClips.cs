using System.Diagnostics;

namespace Zavod.Engine.Tests.Media;

/// <summary>
/// Small clips made once per test run with Debian's ffmpeg. Each picture carries its own frame number
/// as twelve black or white bars across the top third (bit 0 on the left), which survive compression
/// and read back from the texture without any OCR.
/// </summary>
public sealed class VideoClips : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;
    public const int FramesPerSecond = 30;
    public const int Seconds = 4;
    public const int LowTone = 440;
    public const int HighTone = 1000;

    public VideoClips()
    {
        Folder = Directory.CreateTempSubdirectory("zavod-video-").FullName;
        TwoTracks = Path.Combine(Folder, "two-tracks.mp4");
        OneTrack = Path.Combine(Folder, "one-track.mp4");
        NotAVideo = Path.Combine(Folder, "notes.mp4");
        MakeClip(TwoTracks, Seconds, FramesPerSecond, LowTone, HighTone);
        MakeClip(OneTrack, 2, FramesPerSecond, LowTone);
        File.WriteAllText(NotAVideo, "These are plain notes, not a video.\n");
    }

    public string Folder { get; }

    /// <summary>4 s, 320 x 180 at 30 fps; audio track 0 a 440 Hz tone, track 1 a 1000 Hz tone.</summary>
    public string TwoTracks { get; }

    /// <summary>2 s with a single 440 Hz audio track.</summary>
    public string OneTrack { get; }

    public string NotAVideo { get; }

    /// <summary>The frame number a picture shows, read from its bars (RGBA, rows from the top).</summary>
    public static int ReadFrameNumber(byte[] rgba, int width, int height)
    {
        var code = 0;
        var y = height / 6;
        for (var bit = 0; bit < 12; bit++)
        {
            var x = (int)((bit + 0.5) * width / 12);
            if (rgba[(((y * width) + x) * 4) + 1] > 128)
            {
                code |= 1 << bit;
            }
        }

        return code;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A clip of <see cref="Width"/> x <see cref="Height"/> with the frame-number bars and one audio track per tone.</summary>
    public static void MakeClip(string path, int seconds, int framesPerSecond, params int[] tones)
    {
        var bars = $"color=c=gray:s={Width}x{Height}:r={framesPerSecond}:d={seconds},format=yuv420p," +
            "geq=lum='if(lt(Y,H/3),if(eq(mod(floor(N/pow(2,floor(X*12/W))),2),1),235,16),128)':cb=128:cr=128";
        var arguments = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", bars };
        foreach (var tone in tones)
        {
            arguments.AddRange(["-f", "lavfi", "-i", $"sine=frequency={tone}:sample_rate=48000:duration={seconds}"]);
        }

        arguments.AddRange(["-map", "0:v"]);
        for (var i = 0; i < tones.Length; i++)
        {
            arguments.AddRange(["-map", $"{i + 1}:a"]);
        }

        arguments.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-g", "15", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path]);
        var start = new ProcessStartInfo("/usr/bin/ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed making {path}: {errors}");
        }
    }
}
