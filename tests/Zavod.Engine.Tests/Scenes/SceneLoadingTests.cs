/*
 * Checks how one scene replaces another. Scenes are registered as builder functions by name and
 * loaded through the host, directly or in the background; the tests then follow the current
 * scene's name, the journal and the log from frame to frame. In each case the running frame is
 * completed before the old scene is torn down.
 */
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SceneLoadingTests() => Recorder.Journal.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void BackgroundLoadReplacesTheSceneOnALaterFrame()
    {
        SceneManager.Register("first", _ => new GameObject("old").AddComponent<Recorder>(r => r.Tag = "old"));
        SceneManager.Register("second", _ => new GameObject("new").AddComponent<Recorder>(r => r.Tag = "new"));
        host.LoadScene("first");

        var operation = SceneManager.LoadSceneAsync("second");
        host.Step();
        // The request alone changes nothing: the old scene is still current after one full frame
        // and is replaced during the second.
        Assert.Equal("first", host.Scene.Name);
        Assert.False(operation.IsDone);

        host.Step();
        Assert.Equal("second", host.Scene.Name);
        Assert.True(operation.IsDone);
        Assert.Contains("old.OnDestroy", Recorder.Journal);
        // The new scene is in place but hasn't had a frame of its own yet, so Start comes with the
        // next step.
        Assert.DoesNotContain("new.Start", Recorder.Journal);

        host.Step();
        Assert.Contains("new.Start", Recorder.Journal);
    }

    [Fact]
    public void DirectLoadReplacesTheSceneAtTheEndOfTheFrame()
    {
        SceneManager.Register("first", _ => new GameObject("old").AddComponent<Recorder>(r =>
        {
            r.Tag = "old";
            // Asks for the change in the middle of a frame. The old scene still receives
            // LateUpdate before OnDisable and OnDestroy.
            r.OnUpdate = _ => SceneManager.LoadScene("second");
        }));
        // Has no Recorder, so the journal compared below holds only the old scene's callbacks.
        SceneManager.Register("second", _ => new GameObject("new"));
        host.LoadScene("first");

        host.Step();

        Assert.Equal("second", host.Scene.Name);
        Assert.Equal(["old.Awake", "old.OnEnable", "old.Start", "old.Update", "old.LateUpdate", "old.OnDisable", "old.OnDestroy"], Recorder.Journal);
        Assert.True(host.LogContains("Scene 'second' loaded"));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentSceneStays()
    {
        SceneManager.Register("first", _ => new GameObject("a"));
        host.LoadScene("first");

        // An unknown name is reported in the log and doesn't throw.
        SceneManager.LoadScene("missing");
        host.Step();

        Assert.Equal("first", host.Scene.Name);
        Assert.True(host.LogContains("Scene 'missing' couldn't be loaded"));
    }
}
