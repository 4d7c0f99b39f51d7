using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tweens;

/// <summary>
/// The animations, as extension methods that start a <see cref="Tween"/> and return it:
/// <c>rect.MoveXBy(1080, 0.2f, Ease.Linear)</c>, <c>image.FadeTo(0, 0.5f).OnComplete(...)</c>.
/// Moves and rotations "by" are relative and additive: each frame they add their share of the change to
/// whatever the value is then, so moves running on one element at the same time add up, and a move and its
/// opposite started while the first is under way bring the element back exactly where it was.
/// Animations "to" read their start value at their first frame and set the value every frame.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the local position by a vector, additively.</summary>
    public static Tween LocalMoveBy(this Transform transform, Vector3 by, float duration, Ease ease = Ease.Default) =>
        Relative(transform, by, duration, ease, d => transform.LocalPosition += d);

    public static Tween LocalMoveXBy(this Transform transform, float by, float duration, Ease ease = Ease.Default) =>
        transform.LocalMoveBy(new Vector3(by, 0, 0), duration, ease);

    public static Tween LocalMoveYBy(this Transform transform, float by, float duration, Ease ease = Ease.Default) =>
        transform.LocalMoveBy(new Vector3(0, by, 0), duration, ease);

    /// <summary>Moves the world (screen-space) position by a vector, additively.</summary>
    public static Tween MoveBy(this Transform transform, Vector3 by, float duration, Ease ease = Ease.Default) =>
        Relative(transform, by, duration, ease, d => transform.Position += d);

    public static Tween MoveXBy(this Transform transform, float by, float duration, Ease ease = Ease.Default) =>
        transform.MoveBy(new Vector3(by, 0, 0), duration, ease);

    public static Tween MoveYBy(this Transform transform, float by, float duration, Ease ease = Ease.Default) =>
        transform.MoveBy(new Vector3(0, by, 0), duration, ease);

    /// <summary>Moves the anchored position by a vector, additively.</summary>
    public static Tween AnchorMoveBy(this RectTransform rect, Vector2 by, float duration, Ease ease = Ease.Default) =>
        Relative(rect, new Vector3(by, 0), duration, ease, d => rect.AnchoredPosition += new Vector2(d.X, d.Y));

    public static Tween LocalMoveTo(this Transform transform, Vector3 to, float duration, Ease ease = Ease.Default)
    {
        var from = Vector3.Zero;
        return TweenRunner.Start(transform, duration, ease, p => transform.LocalPosition = Vector3.Lerp(from, to, p), () => from = transform.LocalPosition);
    }

    public static Tween MoveTo(this Transform transform, Vector3 to, float duration, Ease ease = Ease.Default)
    {
        var from = Vector3.Zero;
        return TweenRunner.Start(transform, duration, ease, p => transform.Position = Vector3.Lerp(from, to, p), () => from = transform.Position);
    }

    public static Tween AnchorMoveTo(this RectTransform rect, Vector2 to, float duration, Ease ease = Ease.Default)
    {
        var from = Vector2.Zero;
        return TweenRunner.Start(rect, duration, ease, p => rect.AnchoredPosition = Vector2.Lerp(from, to, p), () => from = rect.AnchoredPosition);
    }

    public static Tween ScaleTo(this Transform transform, Vector3 to, float duration, Ease ease = Ease.Default)
    {
        var from = Vector3.One;
        return TweenRunner.Start(transform, duration, ease, p => transform.LocalScale = Vector3.Lerp(from, to, p), () => from = transform.LocalScale);
    }

    /// <summary>Turns about the screen's axis by degrees (counter-clockwise positive), added to the current rotation.</summary>
    public static Tween RotateBy(this Transform transform, float degrees, float duration, Ease ease = Ease.Default)
    {
        var done = 0f;
        return TweenRunner.Start(transform, duration, ease, p =>
        {
            var step = (degrees * p) - done;
            done = degrees * p;
            transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 180f) * transform.LocalRotation;
        });
    }

    public static Tween PixelRectTo(this Camera camera, PixelRect to, float duration, Ease ease = Ease.Default)
    {
        var from = default(PixelRect);
        return TweenRunner.Start(camera, duration, ease, p => camera.PixelRect = PixelRect.Lerp(from, to, p), () => from = camera.PixelRect);
    }

    /// <summary>Animates the colour (alpha included) to a value; channels stay within 0 to 1.</summary>
    public static Tween ColorTo(this Graphic graphic, Color to, float duration, Ease ease = Ease.Default)
    {
        var from = Color.White;
        var target = Clamp(to);
        return TweenRunner.Start(graphic, duration, ease, p => graphic.Color = Clamp(Unclamped(from, target, p)), () => from = graphic.Color);
    }

    /// <summary>
    /// Changes the colour towards a value by adding its share of the change each frame, so that it adds up
    /// with other colour changes under way on the same widget. The change is measured when the call is made.
    /// </summary>
    public static Tween BlendColorTo(this Graphic graphic, Color to, float duration, Ease ease = Ease.Default)
    {
        var done = 0f;
        var target = Clamp(to);
        var now = graphic.Color;
        var change = new Color(target.R - now.R, target.G - now.G, target.B - now.B, target.A - now.A);
        return TweenRunner.Start(graphic, duration, ease, p =>
        {
            var share = p - done;
            done = p;
            var c = graphic.Color;
            graphic.Color = Clamp(new Color(c.R + (change.R * share), c.G + (change.G * share), c.B + (change.B * share), c.A + (change.A * share)));
        });
    }

    /// <summary>Animates the opacity of an image, label or any widget; kept within 0 to 1.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration, Ease ease = Ease.Default)
    {
        var from = 0f;
        var target = Math.Clamp(alpha, 0, 1);
        return TweenRunner.Start(graphic, duration, ease, p => graphic.Color = graphic.Color with { A = Math.Clamp(from + ((target - from) * p), 0, 1) }, () => from = graphic.Color.A);
    }

    /// <summary>Animates the opacity of a whole group of widgets; kept within 0 to 1.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration, Ease ease = Ease.Default)
    {
        var from = 0f;
        var target = Math.Clamp(alpha, 0, 1);
        return TweenRunner.Start(group, duration, ease, p => group.Alpha = from + ((target - from) * p), () => from = group.Alpha);
    }

    private static Tween Relative(EngineObject target, Vector3 by, float duration, Ease ease, Action<Vector3> add)
    {
        var done = 0f;
        return TweenRunner.Start(target, duration, ease, p =>
        {
            var share = p - done;
            done = p;
            add(by * share);
        });
    }

    private static Color Unclamped(Color from, Color to, float p) => new(
        from.R + ((to.R - from.R) * p),
        from.G + ((to.G - from.G) * p),
        from.B + ((to.B - from.B) * p),
        from.A + ((to.A - from.A) * p));

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));
}
