using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Zavod.Window.Tests;

/// <summary>
/// The test process's one hidden Raylib window, and the one thread that may use it. Opening and closing a
/// window per test crashed the test host now and then (a jump into a library the previous close had
/// unloaded), and a GL context belongs to the thread that made it, while xUnit runs each test on a thread of
/// its choosing: so the window is opened once, on a thread of its own, and tests run their bodies there.
/// </summary>
internal static class HiddenRaylibWindow
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    private static readonly BlockingCollection<Action> Work = [];
    private static readonly Thread Owner = Start();

    /// <summary>Runs a test's body on the window's thread; its failure is the caller's.</summary>
    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception exception)
            {
                failure = ExceptionDispatchInfo.Capture(exception);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(Patience))
        {
            throw new TimeoutException($"The window's thread ({Owner.Name}) did not finish the test within {Patience.TotalMinutes} minutes.");
        }

        failure?.Throw();
    }

    private static Thread Start()
    {
        var thread = new Thread(() =>
        {
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib_cs.Raylib.InitWindow(64, 64, "window tests");
            foreach (var work in Work.GetConsumingEnumerable())
            {
                work();
            }
        })
        {
            IsBackground = true,
            Name = "Hidden Raylib window",
        };
        thread.Start();
        return thread;
    }
}
