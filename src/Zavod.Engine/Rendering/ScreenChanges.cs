namespace Zavod.Engine.Rendering;

/// <summary>
/// Whether anything on the screen changed since the last drawn frame, so that a window whose picture stands still
/// draws nothing (the frame loop, routines, tweens and input still run at the frame rate).
/// <para>
/// The engine marks a change itself wherever one can happen: a transform or rectangle set to another value, a
/// widget's colour, text, sprite, fill or texture, a canvas group's opacity, a canvas's order or visibility, an
/// object or component switched on or off, a child added, moved or removed, new pixels in a texture (every video
/// and camera frame), the window's size, and a focused input field's caret blinking. Tweens and scrolling change
/// transforms, so they mark through them. A component whose look follows anything else (a clock read while
/// drawing, pixels it draws by itself) calls <see cref="Mark"/> from its <c>Update</c> whenever its picture moves.
/// </para>
/// </summary>
public static class ScreenChanges
{
    private static volatile bool pending = true;

    /// <summary>True while the draw pass runs: what a widget sets while drawing is already in the picture.</summary>
    private static bool drawing;

    /// <summary>Something on the screen changed: the coming draw step draws. Safe to call from any thread.</summary>
    public static void Mark()
    {
        if (!drawing)
        {
            pending = true;
        }
    }

    /// <summary>Whether a change is waiting to be drawn.</summary>
    public static bool Pending => pending;

    /// <summary>Takes the waiting change before drawing; marks made during the draw are dropped.</summary>
    internal static bool BeginDraw()
    {
        var changed = pending;
        pending = false;
        drawing = true;
        return changed;
    }

    internal static void EndDraw() => drawing = false;

    internal static void Reset()
    {
        pending = true;
        drawing = false;
    }
}
