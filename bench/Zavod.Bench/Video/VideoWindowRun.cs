using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Raylib;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Bench.Video;

/// <summary>
/// A 1280 x 720 video in a real window, shown in a tiny raw image so that drawing costs next to nothing
/// while every new picture is still uploaded: the process's CPU from second 3 to 11, against the same
/// window without a video ("none"), gives decoding plus upload. Run under Xvfb:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Zavod.Bench -- video-window [none]
/// </summary>
internal static class VideoWindowRun
{
    public const string Command = "video-window";

    public static int Run(string[] args)
    {
        var withVideo = !(args.Length > 1 && args[1] == "none");
        var folder = Directory.CreateTempSubdirectory("zavod-video-window-").FullName;
        try
        {
            var clip = withVideo ? VideoBench.MakeClip(folder, 1280, 720, 30, 15) : string.Empty;
            Log.AddSink(new ConsoleLogSink());
            SceneManager.Register("video-window", _ => Build(clip));
            var measuring = new Thread(() => Measure(withVideo)) { IsBackground = true };
            measuring.Start();
            var code = WindowHost.Run(new WindowOptions { StartScene = "video-window", ExitAfterSeconds = 12, Width = 960, Height = 540 });
            measuring.Join();
            return code;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Build(string clip)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var rect = new GameObject("Picture", canvas.Transform).AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(8, 8);
        var picture = rect.GameObject.AddComponent<RawImage>();
        if (clip.Length == 0)
        {
            return;
        }

        var player = new GameObject("Video").AddComponent<VideoPlayer>(p =>
        {
            p.Url = clip;
            p.IsLooping = true;
        });
        player.FrameReady += p => picture.Texture = p.Texture;
        player.Play();
    }

    private static void Measure(bool withVideo)
    {
        Thread.Sleep(3000);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(8000);
        process.Refresh();
        var share = (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {(withVideo ? "with a 1280 x 720 30 fps video uploaded every picture" : "without a video")}: CPU {share * 100:0.0}% of one core over {clock.Elapsed.TotalSeconds:0.0} s"));
    }
}
