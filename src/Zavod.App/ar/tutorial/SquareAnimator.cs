using System.Numerics;
using Zavod.Engine.Tweens;

namespace Zavod.App.AR.Tutorial;

/// <summary>
/// One page marker of the help overlay: a square that grows and turns into a diamond when its page is shown,
/// and shrinks back into a square when another page is.
/// </summary>
public sealed class SquareAnimator : ToggledAnimator
{
    public const float changingTime = 1.0f;

    private static readonly Vector3 ActiveScale = new(1.5f, 1.5f, 1);
    private static readonly Vector3 RestScale = new(1, 1, 1);

    protected override void Start()
    {
        if (activated)
        {
            Transform.RotateBy(-45, changingTime);
            Transform.ScaleTo(ActiveScale, changingTime);
        }
        else
        {
            Transform.ScaleTo(RestScale, changingTime);
        }

        needForUpdate = false;
    }

    protected override void Update()
    {
        if (!needForUpdate)
        {
            return;
        }

        // Every change turns the marker by a further eighth of a turn: square to diamond and back.
        Transform.ScaleTo(activated ? ActiveScale : RestScale, changingTime);
        Transform.RotateBy(-45, changingTime);
        needForUpdate = false;
    }
}
