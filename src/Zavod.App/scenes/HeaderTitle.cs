using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>Keeps the header's title on the name of the page shown.</summary>
public sealed class HeaderTitle : Component
{
    public Label? label;

    public string fallback = string.Empty;

    protected override void LateUpdate()
    {
        if (label is null)
        {
            return;
        }

        var title = MenuNavigator.Instance?.currentPage?.GetComponent<PageTitle>()?.title;
        label.Text = string.IsNullOrEmpty(title) ? fallback : title;
    }
}
