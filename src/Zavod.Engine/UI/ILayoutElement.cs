namespace Zavod.Engine.UI;

/// <summary>
/// What a widget tells the layout about its size along an axis (0 = width, 1 = height): the least it needs,
/// what it would like, and how much of the spare room it takes (a negative value means "no opinion").
/// </summary>
public interface ILayoutElement
{
    float MinSize(int axis);

    float PreferredSize(int axis);

    float FlexibleSize(int axis);
}
