namespace Zavod.Engine.UI;

/// <summary>Children in a row from the left, with spacing.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
