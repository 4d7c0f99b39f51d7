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
        if (FindObjectOfType<VideoPlayerCanvas>() is { } canvas && GeneralSettings.interfaceOperator is { } switcher)
        {
            switcher.playerCanvas = canvas.GameObject;
            Destroy(this);
        }
    }
}
#pragma warning restore CS8981
