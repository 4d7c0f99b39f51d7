using BenchmarkDotNet.Attributes;
using Zavod.DevScenes.Gallery;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Bench.UI;

/// <summary>
/// One frame of a 500-card news list scrolling on the headless host: input, update, tweens, layout of every
/// card, the scroll step and the whole draw pass (culling included) into a counting backend.
/// </summary>
[MemoryDiagnoser]
[AllStatisticsColumn]
public class CardListScrollBenchmark
{
    private HeadlessHost? host;

    [Params(500)]
    public int Cards { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(1080, 1920);
        SceneManager.Register("cards-bench", scene => CardListScene.Build(scene, Cards));
        host.LoadScene("cards-bench");
        Zavod.Engine.Engine.Renderer = new RecordingRenderer { Record = false };
        foreach (var scroll in Component.FindObjectOfType<ScrollRect>()!.GameObject.GetComponents<AutoScroll>())
        {
            scroll.ReportEvery = 0;
            scroll.Speed = 0.2f;
        }

        host.Step(10);
    }

    [Benchmark]
    public void Frame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
