using System.Numerics;
using Zavod.App.Shell.Widgets;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>The building blocks of the menu's pages: pages with a scrolling column, cards, texts and buttons.</summary>
public static class MenuWidgets
{
    public const float PagePadding = 40;
    public const float BodySize = 40;
    public const float SmallSize = 32;
    public const float HeadingSize = 52;

    /// <summary>A page stretched over the pages' area, named for the header.</summary>
    public static GameObject Page(string name, Transform parent, string title)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.Stretch();
        rect.GameObject.AddComponent<PageTitle>(t => t.title = title);
        return rect.GameObject;
    }

    /// <summary>A scroll view over the whole parent whose content is a padded column.</summary>
    public static PageScrollView ScrollColumn(Transform parent, out VerticalStack column, float rightPadding = PagePadding)
    {
        var viewportRect = UiFactory.CreateRect("Scroll View", parent);
        viewportRect.Stretch();

        // Invisible, but it takes the finger, so a drag between the cards still scrolls.
        viewportRect.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var contentRect = UiFactory.CreateRect("Content", viewportRect);
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(0, 0);
        column = contentRect.GameObject.AddComponent<VerticalStack>(s =>
        {
            s.paddingLeft = PagePadding;
            s.paddingRight = rightPadding;
            s.paddingTop = PagePadding;
            s.paddingBottom = PagePadding * 2;
            s.spacing = 32;
        });
        return viewportRect.GameObject.AddComponent<PageScrollView>(s => s.content = contentRect);
    }

    /// <summary>A white card whose children stack inside it.</summary>
    public static VerticalStack Card(string name, Transform parent, float spacing = 16, Color? fill = null)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.GameObject.AddComponent<Image>(i => i.Color = fill ?? Palette.Card);
        return rect.GameObject.AddComponent<VerticalStack>(s =>
        {
            s.paddingLeft = s.paddingRight = 40;
            s.paddingTop = s.paddingBottom = 36;
            s.spacing = spacing;
        });
    }

    /// <summary>A label in a column, as tall as its text.</summary>
    public static Label Text(string name, Transform parent, string text, float size, Color color, bool bold = false, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.SizeDelta = new Vector2(0, size * 1.4f);
        rect.GameObject.AddComponent<FitText>(f => f.minHeight = size * 1.2f);
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = alignment;
            l.LineSpacing = 1.1f;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A picture in a column at a fixed height, keeping its aspect.</summary>
    public static Image Picture(string name, Transform parent, Texture2D texture, float height)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.SizeDelta = new Vector2(0, height);
        return rect.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.Whole(texture);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
    }

    public static RectTransform Spacer(string name, Transform parent, float height)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.SizeDelta = new Vector2(0, height);
        return rect;
    }

    /// <summary>A filled button with a centred caption; the actions run on a tap.</summary>
    public static TapButton Button(string name, Transform parent, string caption, Color fill, Color ink, float height, params Action[] actions)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        rect.GameObject.AddComponent<Image>(i => i.Color = fill);
        var label = UiFactory.CreateLabel("Caption", rect, caption, BodySize, ink, TextAlignment.MiddleCenter, bold: true);
        label.RaycastTarget = false;
        var button = rect.GameObject.AddComponent<TapButton>();
        foreach (var action in actions)
        {
            button.AddListener(action);
        }

        return button;
    }

    /// <summary>A row of equal cells side by side; returns the cells.</summary>
    public static RectTransform[] Row(string name, Transform parent, int cells, float height, float gap)
    {
        var row = UiFactory.CreateRect(name, parent);
        row.SizeDelta = new Vector2(0, height);
        var result = new RectTransform[cells];
        for (var i = 0; i < cells; i++)
        {
            var cell = UiFactory.CreateRect($"Cell {i + 1}", row);
            cell.AnchorMin = new Vector2(i / (float)cells, 0);
            cell.AnchorMax = new Vector2((i + 1) / (float)cells, 1);
            var left = i == 0 ? 0 : gap / 2;
            var right = i == cells - 1 ? 0 : gap / 2;
            cell.SizeDelta = new Vector2(-(left + right), 0);
            cell.AnchoredPosition = new Vector2((left - right) / 2, 0);
            result[i] = cell;
        }

        return result;
    }

    /// <summary>A placeholder page body: a heading and a line under it, centred.</summary>
    public static void Placeholder(Transform page, string heading, string line)
    {
        var card = UiFactory.CreateRect("Placeholder", page);
        card.AnchorMin = new Vector2(0, 1);
        card.AnchorMax = new Vector2(1, 1);
        card.Pivot = new Vector2(0.5f, 1);
        card.SizeDelta = new Vector2(-2 * PagePadding, 360);
        card.AnchoredPosition = new Vector2(0, -PagePadding);
        card.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        var title = UiFactory.CreateLabel("Heading", card, heading, HeadingSize, Palette.Text, TextAlignment.MiddleCenter, bold: true);
        title.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        title.RectTransform.SizeDelta = new Vector2(-80, 0);
        title.RectTransform.AnchoredPosition = new Vector2(0, 0);
        var text = UiFactory.CreateLabel("Line", card, line, BodySize, Palette.MutedText, TextAlignment.MiddleCenter);
        text.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        text.RectTransform.SizeDelta = new Vector2(-80, 0);
    }
}
