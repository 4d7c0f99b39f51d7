using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Scanner;

/// <summary>The AR scene's shared settings and state.</summary>
public class GeneralSettings : Component
{
    /// <summary>The scanning gate: frames go to the cloud recognizer only while it is open. Lives for the process.</summary>
    public static bool allowForScan;
}
