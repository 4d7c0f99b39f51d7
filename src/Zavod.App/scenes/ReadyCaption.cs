using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>Tells on a cell whether its button can be tapped yet: an older album's cell waits for its file to be stored.</summary>
public sealed class ReadyCaption : Component
{
    public Button? button;
    public Label? label;
    public string ready = string.Empty;
    public string waiting = string.Empty;

    protected override void LateUpdate()
    {
        if (label is not null)
        {
            label.Text = button is { IsActiveAndEnabled: true } ? ready : waiting;
        }
    }
}
