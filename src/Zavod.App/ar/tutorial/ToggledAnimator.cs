using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Tutorial;

/// <summary>
/// A help overlay element that is either on (its page is shown) or off, and animates itself in its next frame
/// after the state changed.
/// </summary>
public abstract class ToggledAnimator : Component
{
    public bool activated;
    public bool needForUpdate = true;

    public void SetState(bool state)
    {
        if (activated != state)
        {
            activated = state;
            needForUpdate = true;
        }
    }
}
