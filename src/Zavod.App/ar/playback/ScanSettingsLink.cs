using System.Reflection;
using Zavod.App.AR.Scanner;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Playback;

/// <summary>
/// The playback controls' way to the scanner's settings component, which only the AR scene has: the
/// controls overlay is shown and hidden through it there, and elsewhere every call is skipped.
/// </summary>
public static class ScanSettingsLink
{
    /// <summary>The settings component of the active scene, or null where the scene has none.</summary>
    public static GeneralSettings? Find() => Component.FindObjectOfType<GeneralSettings>();

    /// <summary>Shows (true) or hides (false) the controls overlay through the scene's settings; false where there are none.</summary>
    public static bool SetChange(bool state)
    {
        if (Find() is not { } settings)
        {
            return false;
        }

        // Looked up by name, so the controls build whether or not the settings already offer the overlay switch.
        var method = settings.GetType().GetMethod("SetChange", BindingFlags.Instance | BindingFlags.Public, [typeof(bool)]);
        method?.Invoke(settings, [state]);
        return method is not null;
    }
}
