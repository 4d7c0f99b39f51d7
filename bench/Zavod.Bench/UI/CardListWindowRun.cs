using System.Globalization;
using Zavod.DevScenes.Gallery;
using Zavod.Engine.Logging;
using Zavod.Engine.Raylib;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Bench.UI;

/// <summary>
/// The 500-card list in a real window, unpaced (or paced to a frame rate given after the seconds), scrolling on
/// by itself; the scene logs its frame interval and the engine's own work per frame every five seconds (with
/// ZAVOD_FRAME_STATS=1 the window also logs how many frames drew). Run under Xvfb:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Zavod.Bench -- window-cards 20 [60]
/// </summary>
internal static class CardListWindowRun
{
    public const string Command = "window-cards";

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        Log.AddSink(new ConsoleLogSink());
        SceneManager.Register("cards", CardListScene.Build);
        Time.TargetFrameRate = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        return WindowHost.Run(new WindowOptions { StartScene = "cards", ExitAfterSeconds = seconds });
    }
}
