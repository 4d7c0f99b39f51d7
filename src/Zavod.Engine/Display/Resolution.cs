/*
 * Holds a screen size and refresh rate as one value, which Screen.SetSize replaces whole on every
 * call.
 */
namespace Zavod.Engine.Display;

public readonly record struct Resolution(int Width, int Height, int RefreshRate);
