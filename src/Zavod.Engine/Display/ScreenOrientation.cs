/*
 * Lists the orientations that Screen.ShapeFor maps to a tall window, a wide one or, for
 * AutoRotation, no change.
 */
namespace Zavod.Engine.Display;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
