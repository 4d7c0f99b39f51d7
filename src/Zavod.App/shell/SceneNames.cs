/*
 * Shares scene names, so Starter and SceneNavigation load the same menu.
 */
namespace Zavod.App.Shell;

public static class SceneNames
{
    public const string Launch = "launch";
    public const string MainMenu = "Main Menu";
    public const string ARScene = "AR Scene";
}
