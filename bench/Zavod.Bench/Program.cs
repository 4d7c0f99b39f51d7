using BenchmarkDotNet.Running;

namespace Zavod.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Zavod.Bench -- --filter '*FrameOverhead*'
    // dotnet run -c Release --project bench/Zavod.Bench -- video [clip.mp4]
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "video")
        {
            Video.VideoBench.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
