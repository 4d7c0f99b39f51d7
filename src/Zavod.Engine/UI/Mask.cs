using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// Clips everything below the object to its rectangle, for scroll views and picture slots. A rotated mask
/// clips to the upright box around it. With <see cref="ShowMaskGraphic"/> off, the object's own image is not drawn.
/// </summary>
public sealed class Mask : Component
{
    private bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set => SetLookValue(ref showMaskGraphic, value);
    }
}
