using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>Gives each chip of a hashtag row the same share of the row's width, however many chips it holds.</summary>
public sealed class NewsChipRowWidth : Component
{
    public int chipsPerRow = ArticleViewController.ChipsPerRow;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform row || GetComponent<HorizontalLayoutGroup>() is not { } group)
        {
            return;
        }

        var width = (row.Rect.Width - (group.Spacing * (chipsPerRow - 1))) / chipsPerRow;
        foreach (var child in GameObject.Children)
        {
            if (child.GetComponent<LayoutElement>() is { } element)
            {
                element.PreferredWidth = width;
                element.FlexibleWidth = 0;
            }
        }
    }
}
