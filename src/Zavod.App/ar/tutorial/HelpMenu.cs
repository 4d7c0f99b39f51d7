using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Tutorial;

/// <summary>The AR scene's help overlay.</summary>
public class HelpMenu : Component
{
    /// <summary>Blocks the overlay's page swipes while set. Lives for the process.</summary>
    public static bool controlBlock;
}
