using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Tutorial;

/// <summary>One caption of the help overlay: fades in while its page is shown and out otherwise.</summary>
public sealed class TextAnimator : ToggledAnimator
{
    public const float changingTime = 0.3f;

    public Label? text;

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
