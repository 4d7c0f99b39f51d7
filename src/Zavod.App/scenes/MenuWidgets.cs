using System.Numerics;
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

    public static readonly Color PictureSlot = Color.FromHex("#D9E1EC");

    /// <summary>A page stretched over the pages' area, named for the header.</summary>
    public static GameObject Page(string name, Transform parent, string title)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.Stretch();
        rect.GameObject.AddComponent<PageTitle>(t => t.title = title);
        return rect.GameObject;
    }

    /// <summary>A clipped scroll view over the whole parent whose content is a padded column as tall as what it holds.</summary>
    public static ScrollRect ScrollColumn(Transform parent, out RectTransform content, float rightPadding = PagePadding)
    {
        var scroll = ScrollView(parent, out content);
        content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(PagePadding, rightPadding, PagePadding, PagePadding * 2);
            g.Spacing = 32;
            g.ChildForceExpandHeight = false;
        });
        return scroll;
    }

    /// <summary>
    /// A clipped scroll view over the whole parent; its content hangs from the top, as tall as what it
    /// holds once the caller gives it a layout.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, out RectTransform content)
    {
        var viewport = UiFactory.CreateRect("Scroll View", parent);
        viewport.Stretch();
        viewport.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        viewport.GameObject.AddComponent<Mask>();
        var inner = UiFactory.CreateRect("Content", viewport);
        inner.AnchorMin = new Vector2(0, 1);
        inner.AnchorMax = new Vector2(1, 1);
        inner.Pivot = new Vector2(0.5f, 1);
        inner.SizeDelta = Vector2.Zero;
        inner.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        content = inner;
        return viewport.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = inner;
            s.Viewport = viewport;
        });
    }

    /// <summary>A card whose children stack inside it, as tall as they are.</summary>
    public static RectTransform Card(string name, Transform parent, float spacing = 16, Color? fill = null)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.GameObject.AddComponent<Image>(i => i.Color = fill ?? Palette.Card);
        rect.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(40, 40, 36, 36);
            g.Spacing = spacing;
            g.ChildForceExpandHeight = false;
        });
        return rect;
    }

    /// <summary>A label in a column, as tall as its text at the column's width.</summary>
    public static Label Text(string name, Transform parent, string text, float size, Color color, bool bold = false, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        var rect = UiFactory.CreateRect(name, parent);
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

    /// <summary>A picture in a column at a fixed height, keeping its aspect; without a texture yet, a pale slot.</summary>
    public static Image Picture(string name, Transform parent, Texture2D? texture, float height)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.GameObject.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = height;
            e.PreferredWidth = 0;
            e.FlexibleWidth = 1;
        });
        return rect.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = texture is null ? null : Sprite.Whole(texture);
            i.Color = texture is null ? PictureSlot : Color.White;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A filled button of a fixed height in a column, with a centred caption; the actions run on a tap.</summary>
    public static Button Button(string name, Transform parent, string caption, Color fill, Color ink, float height, params Action[] actions)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        return MakeButton(rect, caption, fill, ink, actions);
    }

    /// <summary>Turns a rectangle into a filled button with a centred caption.</summary>
    public static Button MakeButton(RectTransform rect, string caption, Color fill, Color ink, params Action[] actions)
    {
        var background = rect.GameObject.AddComponent<Image>(i => i.Color = fill);
        var label = UiFactory.CreateLabel("Caption", rect, caption, BodySize, ink, TextAlignment.MiddleCenter, bold: true);
        label.RaycastTarget = false;
        var button = rect.GameObject.AddComponent<Button>(b => b.TargetGraphic = background);
        foreach (var action in actions)
        {
            button.OnClick.AddListener(action);
        }

        return button;
    }

    /// <summary>A row of equal cells side by side in a column; returns the cells.</summary>
    public static RectTransform[] Row(string name, Transform parent, int cells, float height, float gap)
    {
        var row = UiFactory.CreateRect(name, parent);
        row.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = gap);
        var result = new RectTransform[cells];
        for (var i = 0; i < cells; i++)
        {
            var cell = UiFactory.CreateRect($"Cell {i + 1}", row);
            cell.GameObject.AddComponent<LayoutElement>(e =>
            {
                e.PreferredWidth = 0;
                e.FlexibleWidth = 1;
            });
            result[i] = cell;
        }

        return result;
    }

    /// <summary>A placeholder page body: a heading and a line under it, centred in a card.</summary>
    public static Label Placeholder(Transform page, string heading, string line)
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
        var text = UiFactory.CreateLabel("Line", card, line, BodySize, Palette.MutedText, TextAlignment.MiddleCenter);
        text.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        text.RectTransform.SizeDelta = new Vector2(-80, 0);
        return title;
    }
}
