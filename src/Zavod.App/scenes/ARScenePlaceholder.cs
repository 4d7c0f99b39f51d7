using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Scenes;

/// <summary>The placeholder scanner's way back: its button and the back key load the menu again.</summary>
public sealed class ARScenePlaceholder : Component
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
