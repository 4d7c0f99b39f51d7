using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Tutorial;

/// <summary>Labels the help overlay's next button: «ГОТОВО» on the last page, «ДАЛЕЕ» before it.</summary>
public sealed class TextChanger : Component
{
    public Label? text;

    protected override void Start() => text = GetComponent<Label>() ?? GetComponentInChildren<Label>();

    protected override void Update()
    {
        if (text is not null)
        {
            text.Text = HelpMenu.currentPage == HelpMenu.pages ? "ГОТОВО" : "ДАЛЕЕ";
        }
    }
}
