using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>Stands in for the video list until the videos are built; with no player to close, back opens the side menu.</summary>
public sealed class PlaceholderVideoListPage : Component, IVideoListPage
{
    public void GoBack() => MenuNavigator.Instance?.OpenSidebar();
}
