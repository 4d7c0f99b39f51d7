/*
 * Recomputes the chip layout in each LateUpdate from the row's current width and active children,
 * so added, hidden or removed chips need no explicit call.
 */
using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>Places a row's chips side by side, each an equal share of the row; an empty row takes no height.</summary>
public sealed class NewsRowLayout : Component
{
    public int columns = ArticleViewController.ChipsPerRow;
    public float spacing;
    public float rowHeight;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform row)
        {
            return;
        }

        // The share depends on columns, not on the chips present: width 320, spacing 10 and 3
        // columns give 100, with chips at 0, 110 and 220.
        var width = (row.Rect.Width - (spacing * (columns - 1))) / columns;
        var index = 0;
        foreach (var child in GameObject.Children)
        {
            // Skipped children do not advance index, so they leave no gap.
            if (child.IsDestroyed || !child.ActiveSelf || child.Transform is not RectTransform chip)
            {
                continue;
            }

            chip.AnchorMin = chip.AnchorMax = new Vector2(0, 0.5f);
            chip.Pivot = new Vector2(0, 0.5f);
            chip.SizeDelta = new Vector2(width, rowHeight);
            chip.AnchoredPosition = new Vector2(index * (width + spacing), 0);
            index++;
        }

        row.SizeDelta = new Vector2(row.SizeDelta.X, index == 0 ? 0 : rowHeight);
    }
}
