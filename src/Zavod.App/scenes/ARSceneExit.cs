using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Scenes;

/// <summary>The scanner's way back: the menu button and the back key (Escape) load the menu again.</summary>
public sealed class ARSceneExit : Component
{
    public void BackToMenu() => SceneManager.LoadScene(SceneNames.MainMenu);

    protected override void Update()
    {
        if (EngineInput.BackKeyReleased)
        {
            BackToMenu();
        }
    }
}
