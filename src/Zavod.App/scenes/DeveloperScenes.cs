using Zavod.AR.Check;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>Scenes for people changing the engine: started with --scene, never reached from the app's own screens.</summary>
public static class DeveloperScenes
{
    /// <param name="arguments">The words after the options, such as the video address of "video-check".</param>
    public static void RegisterAll(IReadOnlyList<string> arguments)
    {
        SceneManager.Register(ArCheckScene.Name, ArCheckScene.Build);
    }
}
