/*
 * Checks what CanvasControl does when a video ends: it raises the static videoActivated event,
 * shows the menu's main canvas if a navigator exists, and with arVideo off also turns the screen
 * back to portrait. Each test starts from its own menu scene, and the constructor's subscription
 * counts the raised events until Dispose removes it. Screen is static state, so the orientation
 * tests set it up before the call and compare it as a whole afterwards.
 */
using Zavod.App.Shell;
using Zavod.App.Videos;
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.Shell;

public sealed class UIHelperTests : IDisposable
{
    private readonly MenuSceneRig rig = new();
    private int activations;

    public UIHelperTests() => VideoActivator.videoActivated += Count;

    public void Dispose()
    {
        // The event is static, so without this the finished test instance would stay referenced
        // and go on counting.
        VideoActivator.videoActivated -= Count;
        rig.Dispose();
    }

    [Fact]
    public void EndingAnArVideoTellsTheVideoPagesShowsThePagesAndLeavesOrientationAlone()
    {
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        // Hidden first, so that the canvas being active later can only come from CanvasControl.
        rig.Navigator.DisableMainCanvas();
        var helper = new GameObject("Close").AddComponent<UIHelper>();

        helper.CanvasControl();

        Assert.Equal(1, activations);
        Assert.True(rig.Navigator.mainCanvas!.GameObject.ActiveSelf);
        Assert.Equal(
            (true, true, false, false, ScreenOrientation.AutoRotation),
            (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown, Screen.Orientation));
    }

    [Fact]
    public void EndingAMenuVideoAlsoReturnsToPortrait()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        var helper = new GameObject("Close").AddComponent<UIHelper>(h => h.arVideo = false);

        helper.CanvasControl();

        Assert.Equal(
            (false, false, true, true, ScreenOrientation.Portrait),
            (Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight, Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown, Screen.Orientation));
        Assert.True(Screen.Height > Screen.Width);
    }

    [Fact]
    public void InASceneWithoutANavigatorOnlyTheEventIsRaised()
    {
        // Leaving the menu takes a step to complete; after it Instance is null, and the call must
        // still raise the event without throwing.
        rig.Navigator.GoToAR();
        rig.Host.Step();
        var helper = new GameObject("Close").AddComponent<UIHelper>();

        helper.CanvasControl();

        Assert.Equal(1, activations);
        Assert.Null(MenuNavigator.Instance);
    }

    private void Count() => activations++;
}
