/*
 * Checks when components receive their lifecycle callbacks and in what order. Recorder components
 * write each callback to a static journal, which the constructor clears; the tests step the
 * headless host and compare the journal or a recorder's update count. Awake and OnEnable come as
 * soon as a component is live, while Start waits for its first frame, just before Update.
 * Activity, enabling and exceptions then change which of these calls are made.
 */
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SceneComponentsWakeAfterBuildingAndStartOnTheFirstFrame()
    {
        string? tagSeenInAwake = null;
        SceneManager.Register("s", _ =>
        {
            var item = new GameObject("a");
            // The tag can be set after AddComponent here because Awake is held back until the
            // scene's builder has returned; the journal shows "a.Awake" and not the default
            // "r.Awake".
            item.AddComponent<Recorder>().Tag = "a";
            tagSeenInAwake = Recorder.Journal.Count == 0 ? "not yet awake" : "woke too early";
        });

        host.LoadScene("s");
        Assert.Equal("not yet awake", tagSeenInAwake);
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);

        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void ComponentAddedAtRunTimeWakesAtOnceAndStartsNextFrame()
    {
        var item = new GameObject("a");
        // Outside a scene builder Awake runs inside AddComponent, so the tag has to be set in the
        // callback, which is called before Awake.
        item.AddComponent<Recorder>(r => r.Tag = "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);

        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateJoinsOnTheNextFrame()
    {
        var spawner = new GameObject("spawner").AddComponent<Recorder>(r => r.Tag = "s");
        Recorder? spawned = null;
        spawner.OnUpdate = r =>
        {
            // Spawns only once, as later updates find the variable already set.
            spawned ??= new GameObject("child").AddComponent<Recorder>(c => c.Tag = "c");
        };

        host.Step();
        // Created in the middle of a frame's updates, the component gets no update in that frame.
        Assert.Equal(0, spawned!.Updates);
        host.Step();
        Assert.Equal(1, spawned.Updates);
    }

    [Fact]
    public void DeactivatingDisablesAndReactivatingEnablesWithoutStartingAgain()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        child.AddComponent<Recorder>(r => r.Tag = "c");
        host.Step();
        Recorder.Journal.Clear();

        parent.SetActive(false);
        // The child is inactive through its parent, while its own switch stays on.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        parent.SetActive(true);
        host.Step();

        // The frame stepped while inactive leaves no entry, and there is no second Awake or Start.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesOnlyWhenActivated()
    {
        var item = new GameObject("a");
        item.SetActive(false);
        item.AddComponent<Recorder>(r => r.Tag = "a");
        host.Step();
        // Not even Awake has run: a component added to an inactive object stays dormant until its
        // object is activated.
        Assert.Empty(Recorder.Journal);

        item.SetActive(true);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void ExceptionInOneUpdateDoesNotStopTheOthers()
    {
        new GameObject("bad").AddComponent<Recorder>(r =>
        {
            r.Tag = "bad";
            // Thrown in each of the three frames, yet the other object must still reach three
            // updates.
            r.OnUpdate = _ => throw new InvalidOperationException("boom");
        });
        var good = new GameObject("good").AddComponent<Recorder>(r => r.Tag = "good");

        host.Step(3);

        Assert.Equal(3, good.Updates);
        // A failed Update doesn't cost the component its LateUpdate in the same frame.
        Assert.Contains(Recorder.Journal, e => e == "bad.LateUpdate");
        Assert.True(host.LogContains("InvalidOperationException: boom"));
        // The log has to name the component type, the callback and the object, so that a failure
        // can be traced.
        Assert.True(host.LogContains("Recorder.Update on 'bad' failed"));
    }

    [Fact]
    public void DisablingTheComponentStopsItsFrameCallsOnly()
    {
        var recorder = new GameObject("a").AddComponent<Recorder>(r => r.Tag = "a");
        host.Step();
        recorder.Enabled = false;
        host.Step(2);
        // The count stays at the 1 from the first frame through two disabled ones, and the object
        // itself remains active.
        Assert.Equal(1, recorder.Updates);
        Assert.True(recorder.GameObject.ActiveInHierarchy);

        recorder.Enabled = true;
        host.Step();
        Assert.Equal(2, recorder.Updates);
    }
}
