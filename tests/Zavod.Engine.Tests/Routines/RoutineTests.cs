/*
 * Checks how routines, written as iterators, are run by the component that owns them. Tests start
 * one through Runner.Run, advance time with the headless host, and then look at the routine's
 * IsFinished or at the shared steps list that the iterators write to. The iterators at the bottom
 * each show one behaviour: counting, waiting, nesting, cleaning up or failing. Run executes up to
 * the first yield before it returns, so a first entry exists before any frame is stepped.
 */
using System.Collections;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> steps = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void RunsToTheFirstYieldAtOnceThenOneStepPerFrame()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Run(Counting(3));
        Assert.Equal(["0"], steps);

        host.Step();
        Assert.Equal(["0", "1"], steps);
        // The next two frames add "2" and "end"; the three after that find the routine finished
        // and add nothing.
        host.Step(5);
        Assert.Equal(["0", "1", "2", "end"], steps);
    }

    /// <summary>
    /// The frame count is the wait divided by the frame time, rounded up: 2.5 / 0.5 = 5, 2.5 / 1
    /// gives 3, and 2.5 / 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2.5f, 5)]
    [InlineData(1f, 2.5f, 3)]
    [InlineData(3f, 2.5f, 1)]
    public void WaitForSecondsFollowsTheEngineClock(float deltaTime, float seconds, int framesUntilDone)
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var routine = runner.Run(Waiting(seconds));

        // Stops one frame short to prove that the wait doesn't end early. In the last row that is
        // zero frames.
        host.Step(framesUntilDone - 1, deltaTime);
        Assert.False(routine.IsFinished);
        host.Step(1, deltaTime);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void DeactivatingTheOwnerEndsTheRoutineForGood()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var routine = runner.Run(Counting(10));
        host.Step();

        runner.GameObject.SetActive(false);
        host.Step(3);
        // Reactivation must not revive the routine, so steps stays at the two entries made before
        // the owner was switched off.
        runner.GameObject.SetActive(true);
        host.Step(3);

        Assert.True(routine.IsFinished);
        Assert.Equal(["0", "1"], steps);
    }

    [Fact]
    public void DestroyingTheOwnerEndsTheRoutine()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var routine = runner.Run(Counting(10));
        // Destruction takes effect at the end of the frame, so the routine still gets its turn in
        // the next one. That is where "1" comes from.
        EngineObject.Destroy(runner.GameObject);
        host.Step(3);

        Assert.True(routine.IsFinished);
        Assert.Equal(["0", "1"], steps);
    }

    [Fact]
    public void StopHandleAndStopAllEndRoutines()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var first = runner.Run(Counting(10));
        var second = runner.Run(Counting(10));
        // Both routines have the same owner, so this shows that a handle stops its own routine and
        // leaves the other running.
        first.Stop();
        host.Step();
        Assert.True(first.IsFinished);
        Assert.False(second.IsFinished);

        runner.StopAllRoutines();
        host.Step();
        Assert.True(second.IsFinished);
    }

    [Fact]
    public void StoppedRoutineRunsItsFinallyBlocks()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var routine = runner.Run(Guarded());
        host.Step();

        // No frame is stepped after this, so the finally block must run within SetActive itself.
        runner.GameObject.SetActive(false);

        Assert.True(routine.IsFinished);
        Assert.Equal(["entered", "released"], steps);
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdateInTheSameFrame()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var frames = new List<long>();
        runner.Run(EndOfFrame(frames));

        host.Step(2);

        // The first wait begins before any frame and ends within frame 1; the loop's next wait
        // ends within frame 2.
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void NestedRoutinesAndInstructionsAreWaitedFor()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var flag = false;
        // The lambda reads the local variable anew on each check, so setting flag later lets the
        // waiting routine go on.
        var routine = runner.Run(Outer(() => flag));
        host.Step(3);
        // "0" is written by Run, and the frames that follow write "1" and "end". Only then does
        // the outer routine continue, to stop at WaitUntil while flag is false.
        Assert.Equal(["0", "1", "end", "inner done"], steps);
        Assert.False(routine.IsFinished);

        flag = true;
        host.Step();
        Assert.True(routine.IsFinished);
        Assert.Equal("flag seen", steps[^1]);
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var failing = runner.Run(Failing());
        var healthy = runner.Run(Counting(2));
        // The failing routine throws on its first resume, while the healthy one needs two frames
        // to reach "end"; the third is spare.
        host.Step(3);

        Assert.True(failing.IsFinished);
        Assert.Contains("end", steps);
        Assert.True(host.LogContains("routine failure"));
    }

    private IEnumerator Counting(int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }

        steps.Add("end");
    }

    private static IEnumerator Waiting(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator EndOfFrame(List<long> frames)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            frames.Add(Time.FrameCount);
        }
    }

    private IEnumerator Outer(Func<bool> flag)
    {
        // Yielding another iterator suspends this one until the inner one has run to its end.
        yield return Counting(2);
        steps.Add("inner done");
        yield return new WaitUntil(flag);
        steps.Add("flag seen");
    }

    private IEnumerator Guarded()
    {
        steps.Add("entered");
        try
        {
            // The loop never ends by itself, so "released" can be written only when the routine is
            // stopped from outside.
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            steps.Add("released");
        }
    }

    private static IEnumerator Failing()
    {
        // The yield lets Run return normally, so the exception comes up inside a frame and not in
        // the test's own call.
        yield return null;
        throw new InvalidOperationException("routine failure");
    }
}
