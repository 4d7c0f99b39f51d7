namespace Zavod.Engine.Tweens;

/// <summary>How a tween's progress follows its time. <see cref="Default"/> is the usual tweening packages' ease-out.</summary>
public enum Ease
{
    /// <summary>The default ease: <see cref="OutQuad"/>.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
}
