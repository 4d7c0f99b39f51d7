using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Rendering;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Threading;
using Zavod.Engine.Timing;
using Zavod.Engine.UI;

namespace Zavod.Engine;

/// <summary>
/// The frame loop. One frame, in order: input, time, main-thread callbacks, Start of new components,
/// Update, frame routines, LateUpdate, tweens, layout, drawing, end-of-frame routines, destruction of
/// what was marked, scene loads. The host (window or headless) calls <see cref="RunFrame"/> and paces it.
/// </summary>
public static class Engine
{
    // Separate walks: most components override only one of the two, and each walk costs per entry.
    private static readonly List<Component> LiveUpdate = [];
    private static readonly List<Component> LiveLateUpdate = [];
    private static readonly List<Component> PendingStart = [];
    private static readonly List<EngineObject> PendingDestroy = [];
    private static Component[] walkBuffer = [];
    private static IRenderBackend? renderer;

    static Engine()
    {
        // Built-in systems; the user-interface toolkit adds its own the same way.
        Systems.Add(FramePhase.AfterInput, "ui-pointer", EventSystem.Process, EventSystem.Reset);
        Systems.Add(FramePhase.AfterInput, "gestures", Zavod.Engine.Input.Gestures.Process, Zavod.Engine.Input.Gestures.Reset);
        Systems.Add(FramePhase.AfterLateUpdate, "tweens", Tweens.TweenRunner.Step, Tweens.TweenRunner.Reset);
        Systems.Add(FramePhase.Layout, "canvas-fit", DrawPass.FitCanvases, DrawPass.ResetFit);
        Systems.Add(FramePhase.Layout, "ui-layout", LayoutSystem.Run, LayoutSystem.Reset);
        Systems.Add(FramePhase.Layout, "ui-scroll", ScrollRect.StepAll, ScrollRect.ResetAll);
        Zavod.Engine.Input.Gestures.IsOverUI = EventSystem.IsPointerOverUI;
    }

    public static IFrameClock Clock { get; set; } = new RealClock();

    public static Input.IInputSource? InputSource { get; set; }

    /// <summary>Draws the frame; null on the headless host, which still runs layout.</summary>
    public static IRenderBackend? Renderer
    {
        get => renderer;
        set
        {
            renderer = value;

            // Text is measured with the renderer's fonts: every label may need another size.
            LayoutSystem.MarkAllDirty();
        }
    }

    /// <summary>Systems of the engine that run once per frame at a fixed point (tweens, layout, pointer routing).</summary>
    public static FrameSystems Systems { get; } = new();

    /// <summary>
    /// Draws only the frames in which something on the screen changed (<see cref="ScreenChanges"/>); the rest of the
    /// frame runs as ever. The window turns it on; off, every frame draws (the headless host's default).
    /// </summary>
    public static bool DrawOnlyChanges { get; set; }

    /// <summary>Whether the last frame drew; the window swaps its buffers only after a frame that did.</summary>
    public static bool DrewLastFrame { get; private set; }

    /// <summary>True while a frame runs; false between frames.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Runs one whole frame on the calling thread, which becomes the frame thread.</summary>
    public static void RunFrame()
    {
        InFrame = true;
        try
        {
            RunFramePhases();
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void RunFramePhases()
    {
        MainThread.BindToCurrentThread();
        Zavod.Engine.Input.Input.BeginFrame(InputSource);
        Time.Advance(Clock.NextDeltaTime());
        Systems.Run(FramePhase.AfterInput);
        MainThread.Drain();
        RunStarts();
        WalkLive(LiveUpdate, update: true);
        RoutineScheduler.StepFrame();
        WalkLive(LiveLateUpdate, update: false);
        Systems.Run(FramePhase.AfterLateUpdate);
        Systems.Run(FramePhase.Layout);
        Draw();

        RoutineScheduler.StepEndOfFrame();
        DestroyMarked();
        SceneManager.ProcessPendingLoads();
    }

    private static void Draw()
    {
        DrewLastFrame = false;
        if (renderer is not { } backend)
        {
            return;
        }

        var changed = ScreenChanges.BeginDraw();
        try
        {
            if (changed || !DrawOnlyChanges)
            {
                backend.BeginFrame();
                DrawPass.Draw(backend);
                DrewLastFrame = true;
            }
        }
        finally
        {
            ScreenChanges.EndDraw();
        }
    }

    /// <summary>Puts every piece of engine state back to the state of a fresh process; for hosts and tests.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        LiveUpdate.Clear();
        LiveLateUpdate.Clear();
        PendingStart.Clear();
        PendingDestroy.Clear();
        RoutineScheduler.Reset();
        MainThread.Clear();
        Time.Reset();
        Screen.Reset();
        Zavod.Engine.Input.Input.Reset();
        Systems.Reset();
        Os.InternetReachability.Reset();
        ScreenChanges.Reset();
        DrawOnlyChanges = false;
    }

    internal static void RegisterLive(Component component)
    {
        if (component.WantsUpdate && !component.InUpdateList)
        {
            component.InUpdateList = true;
            LiveUpdate.Add(component);
        }

        if (component.WantsLateUpdate && !component.InLateUpdateList)
        {
            component.InLateUpdateList = true;
            LiveLateUpdate.Add(component);
        }
    }

    internal static void QueueStart(Component component) => PendingStart.Add(component);

    internal static void QueueDestroy(EngineObject target) => PendingDestroy.Add(target);

    private static void RunStarts()
    {
        if (PendingStart.Count == 0)
        {
            return;
        }

        // Components enabled by a Start join the walk on the next frame.
        var batch = PendingStart.ToArray();
        PendingStart.Clear();
        foreach (var component in batch)
        {
            if (component.IsDestroyed || component.HasStarted)
            {
                continue;
            }

            if (component.IsActiveAndEnabled)
            {
                component.RunStart();
            }

            // A component switched off before its Start is queued again when it is switched back on.
        }
    }

    private static void WalkLive(List<Component> live, bool update)
    {
        // Walk a copy: an Update may add, enable or disable components, which then take effect next frame.
        var count = live.Count;
        if (walkBuffer.Length < count)
        {
            walkBuffer = new Component[Math.Max(count, walkBuffer.Length * 2)];
        }

        live.CopyTo(walkBuffer);
        var stale = 0;
        var timed = ComponentTimings.Filter;
        for (var i = 0; i < count; i++)
        {
            var component = walkBuffer[i];
            walkBuffer[i] = null!;
            if (!component.IsActiveAndEnabled)
            {
                stale++;
                continue;
            }

            if (!component.HasStarted)
            {
                continue;
            }

            if (timed is not null && timed(component))
            {
                ComponentTimings.RunUpdate(component, update);
            }
            else if (update)
            {
                component.RunUpdate();
            }
            else
            {
                component.RunLateUpdate();
            }
        }

        if (stale > 0)
        {
            live.RemoveAll(update ? RemoveStaleUpdate : RemoveStaleLateUpdate);
        }
    }

    private static bool RemoveStaleUpdate(Component component)
    {
        if (component.IsActiveAndEnabled)
        {
            return false;
        }

        component.InUpdateList = false;
        return true;
    }

    private static bool RemoveStaleLateUpdate(Component component)
    {
        if (component.IsActiveAndEnabled)
        {
            return false;
        }

        component.InLateUpdateList = false;
        return true;
    }

    private static void DestroyMarked()
    {
        while (PendingDestroy.Count > 0)
        {
            // Destroy callbacks may mark more objects; those go in the same frame.
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var target in batch)
            {
                try
                {
                    switch (target)
                    {
                        case GameObject gameObject:
                            gameObject.DestroyNow();
                            break;
                        case Component component:
                            component.DestroyNow();
                            break;
                    }
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, $"Destroying {target} failed");
                }
            }
        }
    }
}
