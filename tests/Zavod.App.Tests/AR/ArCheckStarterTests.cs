/*
 * Walks a headless scene through three recognition states and checks which of the card and the
 * ARSession is there. The card reads the captured `state` variable through a delegate, so
 * reassigning it and stepping the host is how the test moves things on.
 */
using Zavod.App.AR;
using Zavod.App.Scenes;
using Zavod.AR.Session;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.AR;

/// <summary>The AR check opens on the preparing card at once and builds itself when recognition can answer.</summary>
public sealed class ArCheckStarterTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheCardShowsUntilTheServiceIsReadyThenTheCheckIsBuilt()
    {
        var state = new RecognitionReadiness(0, 253, false);
        var started = new TaskCompletionSource();
        SceneManager.Register("starter-check", scene =>
        {
            var canvas = UiFactory.CreateCanvas("Preparing Canvas");
            var preparing = ScannerPreparing.Build(canvas.Transform, () => state);
            canvas.GameObject.AddComponent<ArCheckStarter>(s =>
            {
                s.preparing = preparing;
                s.scene = scene;
                // The start task is held open by hand, which lets the test choose the moment the
                // service start ends.
                s.start = () => started.Task;
            });
        });
        host.LoadScene("starter-check");

        host.Step(3);
        var preparing = host.Scene.FindRoot("Preparing Canvas")!.GetComponentInChildren<ScannerPreparing>()!;
        Assert.True(preparing.panel!.ActiveInHierarchy);
        Assert.Null(Component.FindObjectOfType<ARSession>());

        state = new RecognitionReadiness(120, 253, false);
        // The start has ended but 120 of 253 are built: the count must move while the session
        // stays absent, so a finished start is not taken for readiness.
        started.SetResult();
        host.Step(3);
        Assert.Equal("120 из 253", preparing.countLabel!.Text);
        Assert.Null(Component.FindObjectOfType<ARSession>());

        state = new RecognitionReadiness(253, 253, true);
        host.Step(3);
        Assert.NotNull(Component.FindObjectOfType<ARSession>());
        Assert.False(host.Scene.FindRoot("Preparing Canvas")!.ActiveInHierarchy);
    }
}
