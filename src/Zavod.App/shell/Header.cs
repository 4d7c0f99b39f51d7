using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>The header bar; its menu button opens the side menu.</summary>
public class Header : Component
{
    public void OpenSidebar() => MenuNavigator.Instance?.OpenSidebar();
}
