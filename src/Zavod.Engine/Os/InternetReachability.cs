using Zavod.Engine.Logging;

namespace Zavod.Engine.Os;

/// <summary>
/// The current internet reachability, read by the frame without waiting. A probe given to <see cref="Watch"/>
/// answers in the background every few seconds; the frame only reads its last answer, so a slow or hanging
/// network never stalls a frame. Until a probe has answered the network counts as reachable: an offline
/// message that flashes up on a working kiosk is worse than one that comes a probe later.
/// </summary>
public static class InternetReachability
{
    /// <summary>How often a watch asks its probe, unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(3);

    private static readonly Lock Gate = new();
    private static int current = (int)NetworkReachability.ReachableViaLocalAreaNetwork;
    private static NetworkReachability? forced;
    private static Watcher? watcher;
    private static int droppedAnswers;
    private static int runningWatches;

    /// <summary>Answers dropped because their watch had been replaced; lets a test wait for a late answer.</summary>
    internal static int DroppedAnswers => Volatile.Read(ref droppedAnswers);

    /// <summary>Watches whose background loop has not ended yet; lets a test wait for an ended watch to stop.</summary>
    internal static int RunningWatches => Volatile.Read(ref runningWatches);

    /// <summary>The last answer of the probe, or the forced value.</summary>
    public static NetworkReachability Current => forced ?? (NetworkReachability)Volatile.Read(ref current);

    /// <summary>Pins the value, for tests and for a kiosk that wants no probing; null goes back to the probe's answers.</summary>
    public static NetworkReachability? Forced
    {
        get => forced;
        set => forced = value;
    }

    /// <summary>
    /// Starts asking a probe in the background, at once and then every interval, replacing any probe watched
    /// before. The probe gets a token that is cancelled when the watch ends; an exception counts as not reachable.
    /// Disposing the returned handle ends the watch (a later <see cref="Watch"/> has replaced it already otherwise).
    /// </summary>
    public static IDisposable Watch(Func<CancellationToken, Task<NetworkReachability>> probe, TimeSpan? interval = null)
    {
        var next = new Watcher(probe, interval ?? DefaultInterval);
        Watcher? previous;
        lock (Gate)
        {
            previous = watcher;
            watcher = next;
        }

        previous?.Dispose();
        next.Start();
        return next;
    }

    /// <summary>Ends any watch and forgets its answers and the forced value; for a fresh engine.</summary>
    public static void Reset()
    {
        Watcher? previous;
        lock (Gate)
        {
            previous = watcher;
            watcher = null;
        }

        previous?.Dispose();
        forced = null;
        Volatile.Write(ref droppedAnswers, 0);
        Volatile.Write(ref current, (int)NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    private static void Publish(Watcher from, NetworkReachability value)
    {
        lock (Gate)
        {
            // A probe that answers after its watch was replaced must not overwrite the new one's answer.
            if (!ReferenceEquals(watcher, from))
            {
                Interlocked.Increment(ref droppedAnswers);
                return;
            }

            var before = (NetworkReachability)Volatile.Read(ref current);
            Volatile.Write(ref current, (int)value);
            if (before != value)
            {
                Log.Info($"Internet reachability: {value}");
            }
        }
    }

    private static void Ended(Watcher from)
    {
        lock (Gate)
        {
            if (ReferenceEquals(watcher, from))
            {
                watcher = null;
            }
        }
    }

    private sealed class Watcher(Func<CancellationToken, Task<NetworkReachability>> probe, TimeSpan interval) : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private int disposed;

        public void Start()
        {
            Interlocked.Increment(ref runningWatches);
            _ = Task.Run(LoopAsync);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0)
            {
                return;
            }

            Ended(this);
            stop.Cancel();
        }

        private async Task LoopAsync()
        {
            var token = stop.Token;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    NetworkReachability answer;
                    try
                    {
                        answer = await probe(token);
                    }
                    catch (OperationCanceledException) when (token.IsCancellationRequested)
                    {
                        break;
                    }
                    catch (Exception exception)
                    {
                        Log.Warning($"Reachability probe failed: {exception.Message}");
                        answer = NetworkReachability.NotReachable;
                    }

                    Publish(this, answer);
                    await Task.Delay(interval, token);
                }
            }
            catch (OperationCanceledException)
            {
                // The watch ended while it waited.
            }
            finally
            {
                Interlocked.Decrement(ref runningWatches);
            }
        }
    }
}
