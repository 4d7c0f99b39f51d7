namespace Zavod.Engine.UI;

/// <summary>What a size-to-content fitter sets the size along an axis to.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}
