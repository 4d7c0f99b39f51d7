/*
 * Applies an orientation preset to the static Screen settings when the component awakes: Awake
 * picks the preset from the field, has SetPermissions write the four autorotation flags, then sets
 * the orientation itself.
 */
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>Fixes the screen orientation of the scene it is placed in, as soon as it is created.</summary>
public class ForceOrientationSetter : Component
{
    /// <summary>
    /// Awake reads this once, so a later change does nothing; a value with no case there leaves
    /// Screen untouched.
    /// </summary>
    public ScreenOrientation orientationToSet = ScreenOrientation.AutoRotation;

    protected override void Awake()
    {
        switch (orientationToSet)
        {
            case ScreenOrientation.Portrait:
                SetPermissions(landscapeLeft: false, landscapeRight: false, portrait: true, portraitUpsideDown: true);
                Screen.Orientation = ScreenOrientation.Portrait;
                break;
            // Both landscape sides are permitted, though the orientation set is the left one.
            case ScreenOrientation.LandscapeLeft:
                SetPermissions(landscapeLeft: true, landscapeRight: true, portrait: false, portraitUpsideDown: false);
                Screen.Orientation = ScreenOrientation.LandscapeLeft;
                break;
            case ScreenOrientation.AutoRotation:
                SetPermissions(landscapeLeft: true, landscapeRight: true, portrait: true, portraitUpsideDown: true);
                Screen.Orientation = ScreenOrientation.AutoRotation;
                break;
        }
    }

    /// <summary>
    /// Writes all four flags on each call, so no permission left by an earlier scene survives.
    /// </summary>
    private static void SetPermissions(bool landscapeLeft, bool landscapeRight, bool portrait, bool portraitUpsideDown)
    {
        Screen.AutorotateToLandscapeLeft = landscapeLeft;
        Screen.AutorotateToLandscapeRight = landscapeRight;
        Screen.AutorotateToPortrait = portrait;
        Screen.AutorotateToPortraitUpsideDown = portraitUpsideDown;
    }
}
