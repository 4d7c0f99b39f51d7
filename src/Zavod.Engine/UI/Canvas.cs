using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// The root of a user interface: a rectangle of the reference size, scaled into the window and
/// centred (letterboxed). Canvases draw in order of <see cref="SortingOrder"/>; a canvas whose
/// <see cref="Visible"/> is off draws nothing and takes no pointer while its object stays active.
/// </summary>
public sealed class Canvas : Component
{
    private int sortingOrder;
    private bool visible = true;

    public int SortingOrder
    {
        get => sortingOrder;
        set => SetLookValue(ref sortingOrder, value);
    }

    public bool Visible
    {
        get => visible;
        set => SetLookValue(ref visible, value);
    }

    /// <summary>The canvas's own rectangle; set up as a full-screen root each frame before layout.</summary>
    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas on '{Name}' needs a rectangle transform.");

    /// <summary>
    /// Fits a top-level canvas to the window: reference size, scaled and centred. A canvas under a plain folder
    /// object is fitted the same way (the folder is expected to sit at the origin); one inside another canvas is not.
    /// </summary>
    public void FitToScreen()
    {
        if (Transform is not RectTransform rect || rect.GameObject.Parent?.GetComponentInParent<Canvas>() is not null)
        {
            return;
        }

        var (width, height) = Screen.ReferenceSize;
        var scale = Screen.UiScale;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, height);
        rect.LocalScale = new Vector3(scale, scale, 1);
        rect.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
    }
}
