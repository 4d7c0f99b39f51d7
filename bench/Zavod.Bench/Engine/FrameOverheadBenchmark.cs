using BenchmarkDotNet.Attributes;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Bench.Engine;

/// <summary>
/// One frame of the headless loop over many objects: active ones with an empty Update each (what the loop costs
/// per object), inactive ones, and canvases (each with a widget) that do not change (what fitting and layout cost
/// when there is nothing to redo).
/// </summary>
[MemoryDiagnoser]
public class FrameOverheadBenchmark
{
    private HeadlessHost? host;

    [Params(10_000)]
    public int Objects { get; set; }

    [Params(Population.EmptyUpdate, Population.Inactive, Population.UnchangedCanvases)]
    public Population Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new GameObject("root");
        for (var i = 0; i < Objects; i++)
        {
            switch (Kind)
            {
                case Population.EmptyUpdate:
                    new GameObject("item", root.Transform).AddComponent<EmptyUpdate>();
                    break;
                case Population.Inactive:
                    var inactive = new GameObject("item", root.Transform);
                    inactive.AddComponent<EmptyUpdate>();
                    inactive.SetActive(false);
                    break;
                case Population.UnchangedCanvases:
                    var canvas = new GameObject("canvas", root.Transform);
                    canvas.AddComponent<RectTransform>();
                    canvas.AddComponent<Canvas>();
                    var label = RectTransform.Create("label", canvas.Transform, new(0, 0), new(1, 1), default, default);
                    label.GameObject.AddComponent<Label>().Text = "Новости";
                    break;
            }
        }

        host.Step(2);
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    public enum Population
    {
        EmptyUpdate,
        Inactive,
        UnchangedCanvases,
    }
}
