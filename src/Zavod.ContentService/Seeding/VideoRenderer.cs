using System.Diagnostics;
using System.Globalization;

namespace Zavod.ContentService.Seeding;

/// <summary>
/// Makes the seed's videos with ffmpeg: H.264 640x360 at 25 fps over a moving gradient,
/// the title, and the frame index (from 0) burnt in twice: as digits at the bottom right
/// and as a 12-bit code at the bottom left (cell k at x = 8 + 32k, y = 328, 24x24 px,
/// white when bit k of the index is set) that player tests can read from pixels.
/// Two AAC tracks: track 0 a quiet 330 Hz tone, track 1 an audible 880 Hz tone.
/// </summary>
public static class VideoRenderer
{
    public const int Width = 640;
    public const int Height = 360;
    public const int FramesPerSecond = 25;
    public const int Track0Hertz = 330;
    public const int Track1Hertz = 880;
    public const int FrameCodeBits = 12;

    private const string CaptionFile = "caption.txt";

    public static string FfmpegPath => File.Exists("/usr/bin/ffmpeg") ? "/usr/bin/ffmpeg" : "ffmpeg";

    public static async Task RenderAsync(string path, int seconds, string caption, int seed, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The caption goes through a file in a private working folder, so no title
        // text ever has to be escaped into the filter graph.
        var work = Directory.CreateTempSubdirectory("zavod-video-");
        try
        {
            await File.WriteAllTextAsync(Path.Combine(work.FullName, CaptionFile), caption, cancellationToken);
            var start = new ProcessStartInfo(FfmpegPath)
            {
                WorkingDirectory = work.FullName,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // ffmpeg writes into the working folder; the video moves to its place only when complete,
            // so a stopped run never leaves half a video where the service would serve it.
            var partial = Path.Combine(work.FullName, "video.mp4");
            foreach (var argument in Arguments(partial, seconds, caption.Length, seed))
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
            _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
            try
            {
                await process.WaitForExitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw;
            }

            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}) making {path}: {await errors}");
            }

            File.Move(partial, Path.GetFullPath(path), overwrite: true);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static IEnumerable<string> Arguments(string output, int seconds, int captionLength, int seed)
    {
        var random = new Random(seed);
        string Color() => "0x" + random.Next(0x1000000).ToString("x6", CultureInfo.InvariantCulture);
        var duration = seconds.ToString(CultureInfo.InvariantCulture);
        var font = PictureRenderer.FontPath;
        var captionSize = Math.Clamp(1100 / Math.Max(captionLength, 1), 16, 34);

        var filter = new List<string> { $"drawbox=x=0:y={Height - 40}:w={8 + FrameCodeBits * 32}:h=40:color=black:t=fill" };
        for (var bit = 0; bit < FrameCodeBits; bit++)
        {
            filter.Add($"drawbox=x={8 + bit * 32}:y={Height - 32}:w=24:h=24:color=white:t=fill:enable='eq(mod(floor(n/{1 << bit}),2),1)'");
        }

        filter.Add($"drawtext=fontfile={font}:textfile={CaptionFile}:fontsize={captionSize}:fontcolor=white:shadowcolor=black:shadowx=2:shadowy=2:x=(w-tw)/2:y=h/2-th");
        filter.Add($"drawtext=fontfile={font}:text='СЕВЕРНЫЙ СТАНОК':fontsize=40:fontcolor=white@0.8:x='mod(t*160,w+tw)-tw':y=60");
        filter.Add($"drawtext=fontfile={font}:text='%{{frame_num}}':fontsize=56:fontcolor=yellow:box=1:boxcolor=black@0.7:boxborderw=8:x=w-tw-16:y=h-th-16");

        return
        [
            "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
            "-f", "lavfi", "-i", $"gradients=s={Width}x{Height}:r={FramesPerSecond}:c0={Color()}:c1={Color()}:c2={Color()}:nb_colors=3:speed=0.02:seed={seed}:d={duration}",
            "-f", "lavfi", "-i", $"sine=frequency={Track0Hertz}:sample_rate=44100:d={duration}",
            "-f", "lavfi", "-i", $"sine=frequency={Track1Hertz}:sample_rate=44100:d={duration}",
            "-filter_complex", $"[0:v]{string.Join(',', filter)}[v];[1:a]volume=0.3[a0]",
            "-map", "[v]", "-map", "[a0]", "-map", "2:a",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", FramesPerSecond.ToString(CultureInfo.InvariantCulture),
            "-threads", "2",
            "-c:a", "aac", "-b:a", "64k",
            "-metadata:s:a:0", "title=Тон 330 Гц", "-metadata:s:a:1", "title=Тон 880 Гц",
            "-t", duration, "-movflags", "+faststart",
            output,
        ];
    }
}
