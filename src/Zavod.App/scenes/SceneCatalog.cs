using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>Every scene the application can load by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        SceneManager.Register(SceneNames.Launch, LaunchScene.Build);
        SceneManager.Register(SceneNames.MainMenu, MainMenuScene.Build);
        SceneManager.Register(SceneNames.ARScene, ARScene.Build);
    }
}
