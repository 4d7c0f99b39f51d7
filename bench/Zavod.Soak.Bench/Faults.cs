using Zavod.App.Content;
using Zavod.Engine.Logging;

namespace Zavod.Soak.Bench;

/// <summary>
/// Kills the content service and the recognition service in turn (content first) at random moments (every two to four
/// minutes, the first after a minute and a half) and starts each again 5 to 20 seconds later, on a thread of its own.
/// The visitor reads <see cref="Current"/> to go where the recovery shows, and marks it recovered. A quick run
/// (<c>quick</c>) kills only the content service, every few seconds, for the repeat of outages.
/// </summary>
internal sealed class Faults(RecognitionProcess recognition, Random random, Func<double> now, bool quick = false)
{
    public const string Content = "content";
    public const string Recognition = "recognition";

    private readonly List<ServiceOutage> outages = [];
    private readonly Lock gate = new();

    /// <summary>The outage being lived through or not yet recovered from; null between outages.</summary>
    public ServiceOutage? Current
    {
        get
        {
            lock (gate)
            {
                return outages.LastOrDefault(o => o.RecoveredAt is null);
            }
        }
    }

    public IReadOnlyList<ServiceOutage> All
    {
        get
        {
            lock (gate)
            {
                return [.. outages];
            }
        }
    }

    public void MarkRecovered(ServiceOutage outage, double at)
    {
        lock (gate)
        {
            if (outage.RecoveredAt is not null)
            {
                return;
            }

            outage.RecoveredAt = at;
        }

        if (quick)
        {
            RepeatRun.Cycle($"{outage.Service} outage recovered");
        }
    }

    public Task RunAsync(double endAt, CancellationToken stop) => Task.Run(
        async () =>
        {
            var service = Content;
            var waitFor = quick ? 15.0 : 90.0;
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(waitFor), stop);

                // No new outage while the last one is not recovered, nor too near the end to be seen back.
                if (Current is not null || now() > endAt - 60)
                {
                    waitFor = quick ? 1 : 10;
                    continue;
                }

                var outage = new ServiceOutage(service, now());
                lock (gate)
                {
                    outages.Add(outage);
                }

                Log.Warning($"Soak: {service} service killed");
                if (service == Content)
                {
                    await EmbeddedContentService.InterruptAsync();

                    // An experiment: whether what the stopped service held natively waits only for its finalizers.
                    if (Environment.GetEnvironmentVariable("ZAVOD_SOAK_COLLECT_AFTER_KILL") is "1")
                    {
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        GC.Collect();
                    }
                }
                else
                {
                    recognition.Kill();
                }

                await Task.Delay(TimeSpan.FromSeconds(quick ? 3 + (random.NextDouble() * 3) : 5 + (random.NextDouble() * 15)), stop);
                if (service == Content)
                {
                    await EmbeddedContentService.ResumeAsync(stop);
                }
                else
                {
                    recognition.StartAndWait(TimeSpan.FromSeconds(60));
                }

                outage.ReturnedAt = now();
                Log.Warning($"Soak: {service} service back after {outage.ReturnedAt - outage.KilledAt:0.0} s");
                service = service == Content && !quick ? Recognition : Content;
                waitFor = quick ? 5 + (random.NextDouble() * 5) : 120 + (random.NextDouble() * 120);
            }
        },
        stop);
}
