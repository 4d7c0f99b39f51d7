using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>The name of a menu page, which the header shows while the page is current.</summary>
public sealed class PageTitle : Component
{
    public string title = string.Empty;
}
