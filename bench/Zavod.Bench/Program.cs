using BenchmarkDotNet.Running;
using Zavod.Bench.UI;

namespace Zavod.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Zavod.Bench -- --filter '*FrameOverhead*'
    // dotnet run -c Release --project bench/Zavod.Bench -- --filter '*CardListScroll*'
    // dotnet run -c Release --project bench/Zavod.Bench -- --filter '*ScannerInterfaceFrame*'
    // xvfb-run -a dotnet run -c Release --project bench/Zavod.Bench -- window-cards 20
    // dotnet run -c Release --project bench/Zavod.Bench -- video [clip.mp4 [cycles]]
    // xvfb-run -a dotnet run -c Release --project bench/Zavod.Bench -- video-window [none]
    // dotnet run -c Release --project bench/Zavod.Bench -- menu-video [cycles]
    // xvfb-run -a dotnet run -c Release --project bench/Zavod.Bench -- ar-video-window [seconds] [off]
    // xvfb-run -a dotnet run -c Release --project bench/Zavod.Bench -- scanner-window [visits]
    // dotnet run -c Release --project bench/Zavod.Bench -- ar-frame-alloc [seconds]
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == CardListWindowRun.Command)
        {
            return CardListWindowRun.Run(args);
        }

        if (args.Length > 0 && args[0] == Video.VideoWindowRun.Command)
        {
            return Video.VideoWindowRun.Run(args);
        }

        if (args.Length > 0 && args[0] == Video.MenuVideoBench.Command)
        {
            Video.MenuVideoBench.Run(args[1..]);
            return 0;
        }

        if (args.Length > 0 && args[0] == Video.ArVideoWindowRun.Command)
        {
            return Video.ArVideoWindowRun.Run(args);
        }

        if (args.Length > 0 && args[0] == Scanner.ScannerWindowRun.Command)
        {
            return Scanner.ScannerWindowRun.Run(args);
        }

        if (args.Length > 0 && args[0] == AR.ArFrameAllocationRun.Command)
        {
            return AR.ArFrameAllocationRun.Run(args);
        }

        if (args.Length > 0 && args[0] == "video")
        {
            Video.VideoBench.Run(args[1..]);
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
