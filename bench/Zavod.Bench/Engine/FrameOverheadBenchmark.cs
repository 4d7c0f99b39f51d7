using BenchmarkDotNet.Attributes;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Bench.Engine;

/// <summary>One frame of the headless loop over many active objects with an empty Update each.</summary>
[MemoryDiagnoser]
public class FrameOverheadBenchmark
{
    private HeadlessHost? host;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new GameObject("root");
        for (var i = 0; i < Objects; i++)
        {
            new GameObject("item", root.Transform).AddComponent<EmptyUpdate>();
        }

        host.Step();
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
