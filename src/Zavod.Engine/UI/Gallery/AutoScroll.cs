using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;

namespace Zavod.Engine.UI.Gallery;

/// <summary>Scrolls its scroll view from top to bottom and back at a steady speed, and logs the frame times it saw.</summary>
public sealed class AutoScroll : Component
{
    private readonly List<float> frameTimes = [];
    private float position = 1;
    private float direction = -1;
    private double nextReport = 5;

    /// <summary>Share of the list per second.</summary>
    public float Speed { get; set; } = 0.02f;

    /// <summary>Seconds between frame-time lines in the log; 0 or less logs nothing.</summary>
    public float ReportEvery { get; set; } = 5;

    protected override void Update()
    {
        if (GetComponent<ScrollRect>() is not { } scroll)
        {
            return;
        }

        position += direction * Speed * Time.DeltaTime;
        if (position <= 0 || position >= 1)
        {
            direction = -direction;
            position = Math.Clamp(position, 0, 1);
        }

        scroll.VerticalNormalizedPosition = position;
        if (ReportEvery <= 0)
        {
            return;
        }

        frameTimes.Add(Time.DeltaTime * 1000);
        if (Time.PreciseTime >= nextReport && frameTimes.Count > 10)
        {
            frameTimes.Sort();
            var median = frameTimes[frameTimes.Count / 2];
            var p99 = frameTimes[Math.Min(frameTimes.Count - 1, (int)(frameTimes.Count * 0.99))];
            Log.Info($"Card list frame time over {frameTimes.Count} frames: median {median:F2} ms, p99 {p99:F2} ms");
            frameTimes.Clear();
            nextReport = Time.PreciseTime + ReportEvery;
        }
    }
}
