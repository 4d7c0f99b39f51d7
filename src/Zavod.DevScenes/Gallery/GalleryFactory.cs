/*
 * Builds UI objects for the gallery scenes from plain pixel numbers, with y counted downwards from
 * the parent's top edge. Rect does the anchoring; Panel, TextAt, Button, ScrollView and Scrollbar
 * build on it, directly or through Panel, while Text fills its parent instead. Each builder
 * attaches the new object to the given parent and returns the component that callers go on to
 * configure. Pattern stands apart and computes a texture in memory.
 */
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.DevScenes.Gallery;

/// <summary>Small builders for the gallery scenes: rectangles anchored at the top-left of their parent.</summary>
internal static class GalleryFactory
{
    public static RectTransform Rect(Transform parent, string name, float x, float y, float width, float height)
    {
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        // Both anchors are on the same point, the parent's top-left corner, so the rectangle does
        // not stretch and SizeDelta is its real size.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        // UI y points up, so the sign is turned: a y of 160 becomes -160 and puts the top edge
        // right below a header 160 high.
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public static Image Panel(Transform parent, string name, float x, float y, float width, float height, Color color) =>
        Rect(parent, name, x, y, width, height).GameObject.AddComponent<Image>(i => i.Color = color);

    public static Label Text(Transform parent, string name, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleLeft, bool bold = false)
    {
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        // Takes no position or size: the label covers the whole parent, and the alignment places
        // the words within it.
        rect.Stretch();
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = alignment;
            l.Bold = bold;
        });
    }

    public static Label TextAt(Transform parent, string name, string text, float x, float y, float width, float height, float size, Color color, bool bold = false)
    {
        var rect = Rect(parent, name, x, y, width, height);
        // Alignment is not set, so the label keeps its own default, unlike Text, which passes one.
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
        });
    }

    public static Button Button(Transform parent, string name, string caption, float x, float y, float width, float height, Color color)
    {
        var background = Panel(parent, name, x, y, width, height, color);
        // The caption is a child that fills the background, so it stays centred at any button
        // size.
        Text(background.Transform, "Caption", caption, 40, Color.White, TextAlignment.MiddleCenter, bold: true);
        return background.GameObject.AddComponent<Button>();
    }

    /// <summary>A vertical scroll view: a masked viewport with a top-anchored content sized by a vertical layout.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, float x, float y, float width, float height, float spacing, out RectTransform content)
    {
        var view = Panel(parent, name, x, y, width, height, new Color(0.93f, 0.94f, 0.96f));
        // Clips the cards to the view; without it, content taller than the view would be drawn
        // beyond its edges.
        view.GameObject.AddComponent<Mask>();
        content = new GameObject("Content", view.Transform).AddComponent<RectTransform>();
        // The anchors span the parent's full width at its top edge, so a SizeDelta of zero means
        // "as wide as the view" with no height yet. The pivot on the top edge makes the content
        // grow downwards as items are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.Padding = RectOffset.All(spacing);
            // Children keep the heights they were built with instead of being resized by the
            // layout.
            g.ChildControlHeight = false;
            g.ChildForceExpandHeight = false;
        });
        // Sets the content's height from the layout: three cards of 300 with spacing 24 give 3 *
        // 300 + 2 * 24 between them + 2 * 24 of padding = 996.
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // A lambda cannot capture an out parameter, so the reference is copied to a local.
        var contentRect = content;
        return view.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = contentRect;
            s.Viewport = (RectTransform)view.Transform;
        });
    }

    /// <summary>A vertical scrollbar at the right edge of a rectangle's parent area.</summary>
    public static Scrollbar Scrollbar(Transform parent, float x, float y, float width, float height)
    {
        var track = Panel(parent, "Scrollbar", x, y, width, height, new Color(0.8f, 0.82f, 0.86f));
        var handle = new GameObject("Handle", track.Transform).AddComponent<RectTransform>();
        handle.GameObject.AddComponent<Image>(i => i.Color = new Color(0.35f, 0.4f, 0.5f));
        // The bar is not tied to any scroll view here; that is left to the caller.
        return track.GameObject.AddComponent<Scrollbar>(b => b.Handle = handle);
    }

    /// <summary>A picture drawn in code: a diagonal gradient with a light grid, so the gallery needs no files.</summary>
    public static Texture2D Pattern(int width, int height, Color from, Color to)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Runs from 0 at the top-left to just under 1: the last pixel of a 256 by 160
                // picture gives 414 / 416. The cast matters, as integer division would give 0
                // everywhere.
                var t = (x + y) / (float)(width + height);
                var c = Color.Lerp(from, to, t);
                var grid = x % 32 == 0 || y % 32 == 0;
                // Four bytes a pixel, row by row: in a picture 256 wide, pixel (1, 2) starts at (2
                // * 256 + 1) * 4 = 2052.
                var i = ((y * width) + x) * 4;
                pixels[i] = grid ? (byte)255 : c.R8;
                pixels[i + 1] = grid ? (byte)255 : c.G8;
                pixels[i + 2] = grid ? (byte)255 : c.B8;
                pixels[i + 3] = 255;
            }
        }

        return Texture2D.FromPixels(width, height, pixels);
    }
}
