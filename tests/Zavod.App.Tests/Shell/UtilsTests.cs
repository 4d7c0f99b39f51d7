/*
 * Checks that removal through Utils and UIHelper is deferred: the objects stay in place until the
 * frame ends and are destroyed then. That can only be seen from inside a frame, so each test hangs
 * a Probe on an object, whose first Update runs the test's action during host.Step, and the
 * assertions after the step see the final state.
 */
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Shell;

public sealed class UtilsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void RemovingChildrenTakesAllFiveAtTheEndOfTheFrameAndKeepsOneAddedAfterTheCall()
    {
        var container = new GameObject("List");
        var removed = Enumerable.Range(1, 5).Select(i => new GameObject($"Row {i}", container.Transform)).ToList();
        GameObject? added = null;
        var counts = new List<int>();
        container.AddComponent<Probe>(p => p.Act = () =>
        {
            Utils.RemoveChildrenFromTransform(container.Transform);
            counts.Add(container.Transform.ChildCount);
            added = new GameObject("New Row", container.Transform);
            counts.Add(container.Transform.ChildCount);
        });

        host.Step();

        // Right after the call all five rows still count, and the new one makes six; only the new
        // one survives, so the rows to remove are chosen at the call.
        Assert.Equal([5, 6], counts);
        Assert.All(removed, row => Assert.True(row.IsDestroyed));
        Assert.Equal([added!], container.Children);
    }

    [Fact]
    public void DestroySelfRemovesTheObjectAtTheEndOfTheFrame()
    {
        var helper = new GameObject("Helper").AddComponent<UIHelper>();
        var target = new GameObject("Player");
        var stillThere = false;
        helper.GameObject.AddComponent<Probe>(p => p.Act = () =>
        {
            helper.DestroySelf(target);
            stillThere = !target.IsDestroyed;
        });

        host.Step();

        Assert.True(stillThere);
        Assert.True(target.IsDestroyed);
    }

    private sealed class Probe : Component
    {
        public Action Act { get; set; } = () => { };

        private bool done;

        protected override void Update()
        {
            if (!done)
            {
                // Set before Act, so the action is not repeated in later frames even if it throws.
                done = true;
                Act();
            }
        }
    }
}
