using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// Sizes its rectangle to its content: a label's height follows its text, a list's height its rows. The layout
/// measures again every frame while the fitter is on; switched off, the rectangle keeps its last size, and
/// switching it on again measures the content anew.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontalFit = FitMode.Unconstrained;
    private FitMode verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => SetLayoutValue(ref horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => SetLayoutValue(ref verticalFit, value);
    }

    internal FitMode Fit(int axis) => axis == 0 ? HorizontalFit : VerticalFit;
}
