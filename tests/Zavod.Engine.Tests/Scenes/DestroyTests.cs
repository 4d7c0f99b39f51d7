/*
 * Checks that destroying an object is deferred: Destroy only schedules it, and the object stays
 * alive and attached until the frame ends. The tests call Destroy from inside an update or between
 * frames, step the host, and compare child lists, liveness and the callbacks that Recorder wrote
 * to its journal. The journal is static, so the constructor empties it before each test.
 */
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Scenes;

public sealed class DestroyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public DestroyTests() => Recorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void DestroyedObjectStillCountsAsChildUntilTheEndOfTheFrame()
    {
        var container = new GameObject("container");
        var first = new GameObject("first", container.Transform);
        var second = new GameObject("second", container.Transform);
        int? countSeenAfterDestroy = null;
        // The count is read in the same update as the two Destroy calls, and the null check limits
        // that to the first update.
        container.AddComponent<Recorder>(r => r.OnUpdate = _ =>
        {
            if (countSeenAfterDestroy is null)
            {
                EngineObject.Destroy(first);
                EngineObject.Destroy(second);
                countSeenAfterDestroy = container.Transform.ChildCount;
            }
        });

        host.Step();

        Assert.Equal(2, countSeenAfterDestroy);
        Assert.Equal(0, container.Transform.ChildCount);
        Assert.False(first.IsAlive());
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void ChildAddedAfterRemovalInTheSameFrameStays()
    {
        var container = new GameObject("container");
        var old = new GameObject("old", container.Transform);
        // Iterates over a copy, so the loop doesn't depend on whether Destroy alters the child
        // list.
        foreach (var child in container.Children.ToArray())
        {
            EngineObject.Destroy(child);
        }

        // Added while the old child is still attached and waiting to be removed; the clean-up must
        // take only the old one.
        var fresh = new GameObject("fresh", container.Transform);
        host.Step();

        Assert.Equal([fresh], container.Children);
        Assert.False(old.IsAlive());
        Assert.True(fresh.IsAlive());
    }

    [Fact]
    public void DestroyRunsDisableThenDestroyForTheWholeTree()
    {
        var parent = new GameObject("parent");
        parent.AddComponent<Recorder>(r => r.Tag = "p");
        var child = new GameObject("child", parent.Transform);
        var childRecorder = child.AddComponent<Recorder>(r => r.Tag = "c");
        host.Step();
        // Drops the wake-up and first-frame entries so that only the destruction frame is
        // compared.
        Recorder.Journal.Clear();

        EngineObject.Destroy(parent);
        Assert.True(childRecorder.IsAlive());
        host.Step();

        // The doomed tree still gets its whole frame. Teardown then goes from child to parent,
        // with OnDisable before OnDestroy for each.
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], Recorder.Journal);
        Assert.False(childRecorder.IsAlive());
        Assert.DoesNotContain(parent, host.Scene.RootObjects);
    }

    [Fact]
    public void LivenessTestTreatsNullAndDestroyedAlike()
    {
        Recorder? none = null;
        var recorder = new GameObject("a").AddComponent<Recorder>();
        // Calling IsAlive on a null reference has to return false, not throw.
        Assert.False(none.IsAlive());
        Assert.True(recorder.IsAlive());

        EngineObject.Destroy(recorder);
        host.Step();

        Assert.False(recorder.IsAlive());
        // Destroying a component removes it from its object but leaves the object alive.
        Assert.True(recorder.GameObject.IsAlive());
        Assert.Null(recorder.GameObject.GetComponent<Recorder>());
    }
}
