using System.Collections;
using System.Diagnostics;
using Zavod.Engine.Logging;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;

namespace Zavod.DevScenes.Gallery;

/// <summary>
/// Scrolls its scroll view from top to bottom and back at a steady speed, and logs two figures every few
/// seconds: the frame interval, and the engine's own work in the frame (from this Update to the end of the
/// frame: updates, routines, tweens, layout and the draw calls, but not the window's presenting of the picture).
/// </summary>
public sealed class AutoScroll : Component
{
    private readonly List<float> frameTimes = [];
    private readonly List<float> workTimes = [];
    private readonly Stopwatch work = new();
    private float position = 1;
    private float direction = -1;
    private double nextReport = 5;

    /// <summary>Share of the list per second.</summary>
    public float Speed { get; set; } = 0.02f;

    /// <summary>Seconds between frame-time lines in the log; 0 or less logs nothing.</summary>
    public float ReportEvery { get; set; } = 5;

    protected override void Start() => StartRoutine(MeasureWork());

    protected override void Update()
    {
        work.Restart();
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
            Log.Info($"Card list over {frameTimes.Count} frames: frame interval {Stats(frameTimes)}; engine work {Stats(workTimes)}");
            frameTimes.Clear();
            workTimes.Clear();
            nextReport = Time.PreciseTime + ReportEvery;
        }
    }

    private static string Stats(List<float> values)
    {
        if (values.Count == 0)
        {
            return "none";
        }

        values.Sort();
        var median = values[values.Count / 2];
        var p99 = values[Math.Min(values.Count - 1, (int)(values.Count * 0.99))];
        return $"median {median:F2} ms, p99 {p99:F2} ms";
    }

    private IEnumerator MeasureWork()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            if (work.IsRunning && ReportEvery > 0)
            {
                workTimes.Add((float)work.Elapsed.TotalMilliseconds);
                work.Stop();
            }
        }
    }
}
