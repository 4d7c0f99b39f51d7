using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Tutorial;

/// <summary>One caption of the help overlay: fades in while its page is shown and out otherwise.</summary>
public sealed class TextAnimator : Component
{
    public const float changingTime = 0.3f;

    public Label? text;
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

    protected override void Start() => Fade();

    protected override void Update()
    {
        if (needForUpdate)
        {
            Fade();
            needForUpdate = false;
        }
    }

    private void Fade() => text?.FadeTo(activated ? 1 : 0, changingTime);
}
