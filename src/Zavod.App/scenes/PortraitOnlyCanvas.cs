using Zavod.Engine.Display;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// Shows its canvas only while the window is tall. The scanner's help overlay is opened in portrait
/// and put aside by sliding it one portrait width off the screen; in the wide window of a full-screen
/// video that slide no longer takes it out of view, so it is kept out of sight, and out of the way of
/// touches, until the window is tall again.
/// </summary>
public sealed class PortraitOnlyCanvas : Component
{
    public Canvas? canvas { get; set; }

    protected override void LateUpdate()
    {
        if (canvas is not null && canvas.Visible == Screen.IsLandscape)
        {
            canvas.Visible = !Screen.IsLandscape;
        }
    }
}
