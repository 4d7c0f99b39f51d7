using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

/// <summary>Builds small interfaces for the tests. On a 1080 x 1920 host a canvas unit is one screen pixel.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        return root.AddComponent<Canvas>(c => c.SortingOrder = order);
    }

    /// <summary>A rectangle with point anchors at the parent's centre: position is its centre's offset.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var item = new GameObject(name, parent);
        var rect = item.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var rect = Rect(parent, name, position, size);
        return rect.GameObject.AddComponent<Image>(i => i.Color = color ?? Color.White);
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var image = Image(parent, name, position, size);
        var button = image.GameObject.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>A vertical scroll view filling the parent with a top-anchored content under a masked viewport.</summary>
    public static ScrollRect ScrollView(Transform parent, Vector2 size, out RectTransform content)
    {
        var view = Image(parent, "Scroll View", Vector2.Zero, size, new Color(0.9f, 0.9f, 0.9f));
        view.GameObject.AddComponent<Mask>();
        content = new GameObject("Content", view.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var contentRect = content;
        return view.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = contentRect;
            s.Viewport = (RectTransform)view.Transform;
        });
    }

    /// <summary>Rows of a fixed height in a vertical layout, and the fitter that sizes the content to them.</summary>
    public static void FillRows(RectTransform content, int rows, float rowHeight, float spacing = 0)
    {
        content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildControlHeight = false;
            g.ChildForceExpandHeight = false;
        });
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        for (var i = 0; i < rows; i++)
        {
            Image(content, $"Row {i}", Vector2.Zero, new Vector2(100, rowHeight));
        }
    }

    /// <summary>The centre of a rectangle on the screen.</summary>
    public static Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
