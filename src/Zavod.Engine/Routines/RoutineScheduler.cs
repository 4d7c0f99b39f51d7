/*
 * Runs frame routines in two passes over shared static lists. Start takes the first step at once
 * and parks an unfinished routine in Joining; StepFrame merges that list into Running and steps
 * the routines whose wait is over; StepEndOfFrame resumes only those waiting for the end of the
 * frame. All three go through Advance, which records the next wait for the later passes to test.
 */
using System.Collections;
using Zavod.Engine.Logging;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Routines;

/// <summary>Steps every running routine once per frame, and those waiting for the end of the frame at its end.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = [];
    private static readonly List<Routine> Joining = [];
    private static bool inEndOfFramePhase;

    public static int Count => Running.Count + Joining.Count;

    public static void Start(Routine routine)
    {
        // The first step runs now, up to the first yield; the routine joins the frame's walk next frame,
        // because the walk may be going on right now over the running list.
        Advance(routine);
        if (!routine.IsFinished)
        {
            Joining.Add(routine);
        }
    }

    public static void StepFrame()
    {
        Running.AddRange(Joining);
        Joining.Clear();
        inEndOfFramePhase = false;
        foreach (var routine in Running.ToArray())
        {
            if (!routine.IsFinished && routine.Waiting is not WaitForEndOfFrame && IsReady(routine))
            {
                Advance(routine);
            }
        }

        Running.RemoveAll(r => r.IsFinished);
    }

    public static void StepEndOfFrame()
    {
        inEndOfFramePhase = true;
        // Joining is included so that a routine started this frame can still resume at this
        // frame's end.
        foreach (var routine in Running.Concat(Joining).ToArray())
        {
            if (!routine.IsFinished && routine.Waiting is WaitForEndOfFrame && routine.WaitingSinceFrame <= Time.FrameCount)
            {
                routine.WaitingSinceFrame = Time.FrameCount + 1;
                Advance(routine);
            }
        }

        inEndOfFramePhase = false;
    }

    public static void Reset()
    {
        Running.Clear();
        Joining.Clear();
    }

    /// <summary>
    /// A null yield made in frame 5 is ready in frame 6. IsCompleted is also true for a failed or
    /// cancelled task, so the routine has to check the outcome itself.
    /// </summary>
    private static bool IsReady(Routine routine) => routine.Waiting switch
    {
        null => routine.WaitingSinceFrame < Time.FrameCount,
        WaitForSeconds => Time.PreciseTime >= routine.ResumeAt,
        YieldInstruction instruction => !instruction.KeepWaiting,
        Task task => task.IsCompleted,
        _ => routine.WaitingSinceFrame < Time.FrameCount,
    };

    private static void Advance(Routine routine)
    {
        while (!routine.IsFinished)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Routine of {routine.Owner} failed");
                // A throw in a nested enumerator ends the whole routine; the outer enumerators are
                // disposed and get no chance to catch it.
                routine.Finish();
                return;
            }

            if (routine.IsFinished)
            {
                // The step itself stopped the routine (or deactivated its owner).
                return;
            }

            if (!moved)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    routine.Finish();
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested enumerator takes its first step in this same call, and its parent
                // goes on without a frame's delay once it ends.
                routine.Stack.Push(nested);
                continue;
            }

            routine.Waiting = yielded;
            routine.WaitingSinceFrame = Time.FrameCount;
            if (yielded is WaitForSeconds wait)
            {
                routine.ResumeAt = Time.PreciseTime + wait.Seconds;
            }
            else if (yielded is WaitForEndOfFrame && inEndOfFramePhase)
            {
                // In frame 7 this stores 8, so the end-of-frame test holds the routine back until
                // the end of frame 8.
                routine.WaitingSinceFrame = Time.FrameCount + 1;
            }

            return;
        }
    }
}
