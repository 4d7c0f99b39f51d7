using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// A rectangle placed relative to its parent rectangle: anchors (a point or a stretch, 0 to 1 of the
/// parent), a pivot (0 to 1 of itself), a position of the pivot from the anchors and a size difference.
/// Units are reference pixels; the canvas scales them to the window.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => SetShape(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => SetShape(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => SetShape(ref pivot, value);
    }

    /// <summary>The pivot's position from the point the anchors give in the parent.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition == value)
            {
                return;
            }

            anchoredPosition = value;
            ScreenChanges.Mark();

            // A move changes no size: only a container placing this rectangle has to put it back.
            if (Owner?.Parent is { } parent && parent.GetComponent<LayoutGroup>() is not null)
            {
                LayoutSystem.MarkDirty(this);
            }
        }
    }

    /// <summary>The size minus the stretch the anchors give; the size itself for point anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => SetShape(ref sizeDelta, value);
    }

    /// <summary>A new object under <paramref name="parent"/> with a rectangle placed by anchors, position and size.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public LocalRect Rect
    {
        get
        {
            var size = Size;
            return new LocalRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? Vector2.Zero;
            return (parentSize * (AnchorMax - AnchorMin)) + SizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = new Vector2(width, height) - (parentSize * (AnchorMax - AnchorMin));
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var anchor = AnchorReference();
            return new Vector3(AnchoredPosition + anchor, base.LocalPosition.Z);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>What the layout measured for this rectangle this frame, per axis (x = width, y = height).</summary>
    internal Vector2 LayoutMin { get; set; }

    internal Vector2 LayoutPreferred { get; set; }

    internal Vector2 LayoutFlexible { get; set; }

    /// <summary>The lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeAlongAxis(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = SizeDelta;
        if (axis == 0)
        {
            delta.X = size - (parentSize.X * (AnchorMax.X - AnchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (AnchorMax.Y - AnchorMin.Y));
        }

        SizeDelta = delta;
    }

    /// <summary>
    /// The local matrix and rectangle given the parent's rectangle, without walking up the parents;
    /// the draw pass and pointer routing compute whole trees top-down with it.
    /// </summary>
    internal Matrix4x4 LocalMatrixIn(in LocalRect parentRect, out LocalRect rect)
    {
        var size = (parentRect.Size * (AnchorMax - AnchorMin)) + SizeDelta;
        rect = new LocalRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        var position = new Vector2(parentRect.X + (parentRect.Width * anchor.X), parentRect.Y + (parentRect.Height * anchor.Y)) + AnchoredPosition;
        return Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(position.X, position.Y, base.LocalPosition.Z);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space (screen pixels, bottom-left origin): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var rect = Rect;
        var matrix = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(rect.X, rect.Y, 0), matrix),
            Vector3.Transform(new Vector3(rect.X, rect.YMax, 0), matrix),
            Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), matrix),
            Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0), matrix),
        ];
    }

    /// <summary>The rectangle as a drawing quad (top-left origin, y down) on a screen of the given height.</summary>
    public Quad ToScreenQuad(int screenHeight)
    {
        var corners = GetWorldCorners();
        Vector2 Flip(Vector3 p) => new(p.X, screenHeight - p.Y);
        return new Quad(Flip(corners[1]), Flip(corners[2]), Flip(corners[3]), Flip(corners[0]));
    }

    /// <summary>Converts a screen point (bottom-left origin) into this rectangle's local space; false if the rectangle is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var world = new Vector3(screenPoint, 0);
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }

        var point = Vector3.Transform(world, inverse);
        local = new Vector2(point.X, point.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform rect)
        {
            AnchorMin = rect.AnchorMin;
            AnchorMax = rect.AnchorMax;
            Pivot = rect.Pivot;
            AnchoredPosition = rect.AnchoredPosition;
            SizeDelta = rect.SizeDelta;
        }
    }

    /// <summary>Sets a figure that changes the rectangle's size or where its children sit, and marks the layout.</summary>
    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        ScreenChanges.Mark();
        LayoutSystem.MarkDirty(this);
    }

    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parent)
        {
            return Vector2.Zero;
        }

        var parentRect = parent.Rect;
        var anchor = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        return new Vector2(parentRect.X + (parentRect.Width * anchor.X), parentRect.Y + (parentRect.Height * anchor.Y));
    }
}
