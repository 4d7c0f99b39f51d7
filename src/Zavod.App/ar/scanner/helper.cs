using Zavod.App.AR.Playback;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Scanner;

// The component keeps the lower-case name the scene and its documents know it by.
#pragma warning disable CS8981
/// <summary>Hands the player canvas to the interface switcher once both exist, then removes itself.</summary>
public sealed class helper : Component
{
    protected override void Update()
    {
        // The canvas registers itself when it is switched on, so the registered one is the canvas in the scene
        // when it is alive and on: no walk over the scene every frame while the video object is still a template.
        if (VideoPlayerCanvas.videoPlayerCanvas is { IsActiveAndEnabled: true } canvas
            && canvas.GameObject.Scene == GameObject.Scene
            && GeneralSettings.interfaceOperator is { } switcher)
        {
            switcher.playerCanvas = canvas.GameObject;
            Destroy(this);
        }
    }
}
#pragma warning restore CS8981
