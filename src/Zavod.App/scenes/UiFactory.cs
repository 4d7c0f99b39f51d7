/*
 * Builds the UI objects of a scene in code: a parentless canvas, then rectangles under a given
 * parent that carry a picture or text. CreateRect is the shared first step; the fill, image and
 * label methods place its rectangle and add their component to the same object. Callers get that
 * component back and reach the object through it.
 */
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>Small helpers that the scene builders use to make canvases, panels and labels.</summary>
public static class UiFactory
{
    /// <summary>
    /// Canvases made with the default all share order 0; pass different values where their order
    /// matters.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        return root.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    public static RectTransform CreateRect(string name, Transform parent)
    {
        var item = new GameObject(name, parent);
        return item.AddComponent<RectTransform>();
    }

    /// <summary>A rectangle stretched over its parent with an optional plain colour.</summary>
    public static Image CreateFill(string name, Transform parent, Color color)
    {
        var rect = CreateRect(name, parent);
        rect.Stretch();
        return rect.GameObject.AddComponent<Image>(i => i.Color = color);
    }

    public static Image CreateImage(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var rect = CreateRect(name, parent);
        // Both anchors get one point, so they span none of the parent, unlike the stretched fills
        // and labels.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
        });
    }

    /// <summary>
    /// The label covers its whole parent, so alignment alone places the text; give it a smaller
    /// parent to confine it.
    /// </summary>
    public static Label CreateLabel(string name, Transform parent, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var rect = CreateRect(name, parent);
        rect.Stretch();
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Alignment = alignment;
            l.Bold = bold;
        });
    }
}
