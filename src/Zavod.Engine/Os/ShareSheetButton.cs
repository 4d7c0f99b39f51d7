using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Engine.Os;

/// <summary>
/// One choice of the share sheet: a press and a release of the primary button inside its rectangle
/// run its action. The sheet's dimmed backdrop covers the window, so nothing under it is reached.
/// </summary>
public sealed class ShareSheetButton : Component
{
    private bool pressedInside;

    public Action? Clicked { get; set; }

    protected override void Update()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var pointer = Input.Input.MousePosition;
        if (Input.Input.PrimaryButtonPressed)
        {
            pressedInside = rect.ContainsScreenPoint(pointer);
        }
        else if (Input.Input.PrimaryButtonReleased)
        {
            var click = pressedInside && rect.ContainsScreenPoint(pointer);
            pressedInside = false;
            if (click)
            {
                Clicked?.Invoke();
            }
        }
    }
}
