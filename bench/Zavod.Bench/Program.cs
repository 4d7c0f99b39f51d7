using BenchmarkDotNet.Running;

namespace Zavod.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Zavod.Bench -- --filter '*FrameOverhead*'
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
