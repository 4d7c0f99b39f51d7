namespace Zavod.Engine.UI;

/// <summary>Children in a column from the top, with spacing.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
