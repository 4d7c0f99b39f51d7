using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>Loads the menu scene from a control.</summary>
public class SceneNavigation : Component
{
    /// <summary>Starts loading "Main Menu" in the background; it replaces the current scene when done.</summary>
    public void GoToMainMenu() => SceneManager.LoadSceneAsync(SceneNames.MainMenu);
}
