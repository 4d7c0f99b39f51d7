/*
 * Paints the menu's section icons on first use and keeps them in a shared dictionary. Each
 * property passes Get its own name as the key, a disc colour and a delegate that draws the glyph;
 * Get runs the delegate only when it holds no usable texture under that key. Glyphs are drawn over
 * the disc in pixel coordinates with y growing downwards.
 */
using Zavod.App.Info;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.App.Scenes;

/// <summary>
/// The section icons of the menu: a white glyph on a coloured disc, painted in code once per process
/// and shared by every menu scene (they are small and never change).
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The glyph coordinates are written for 128 and do not follow this value; changing it alone
    /// would resize the disc but not the drawing on it.
    /// </summary>
    public const int Size = 128;

    private static readonly Dictionary<string, Texture2D> Cache = [];

    public static Texture2D Home => Get(nameof(Home), Palette.MutedText, p =>
    {
        // Rect takes two opposite corners, not a width and a height: each square is 24 wide, with
        // a gap of 8 between them.
        p.Rect(36, 36, 60, 60, Color.White);
        p.Rect(68, 36, 92, 60, Color.White);
        p.Rect(36, 68, 60, 92, Color.White);
        p.Rect(68, 68, 92, 92, Color.White);
    });

    public static Texture2D News => Get(nameof(News), Palette.Brand, p =>
    {
        p.Rect(36, 38, 92, 90, Color.White);
        p.Rect(44, 48, 84, 56, Palette.Brand);
        p.Rect(44, 62, 84, 66, Palette.Brand);
        p.Rect(44, 72, 84, 76, Palette.Brand);
        p.Rect(44, 82, 70, 84, Palette.Brand);
    });

    public static Texture2D History => Get(nameof(History), Color.FromHex("#8A5A2B"), p =>
    {
        p.Circle(64, 64, 32, Color.White);
        // Painting the disc's colour over the white circle leaves a ring 6 wide. Details that look
        // cut out repeat the disc's colour, so both places must change together.
        p.Circle(64, 64, 26, Color.FromHex("#8A5A2B"));
        p.Line(64, 64, 64, 44, 6, Color.White);
        p.Line(64, 64, 78, 72, 6, Color.White);
    });

    public static Texture2D Factories => Get(nameof(Factories), Palette.BrandDark, p =>
    {
        p.Rect(30, 62, 98, 92, Color.White);
        p.Triangle(30, 62, 52, 62, 52, 46, Color.White);
        p.Triangle(52, 62, 74, 62, 74, 46, Color.White);
        p.Triangle(74, 62, 98, 62, 98, 46, Color.White);
        p.Rect(34, 30, 44, 62, Color.White);
    });

    public static Texture2D Social => Get(nameof(Social), Color.FromHex("#2E8B57"), p =>
    {
        p.Circle(64, 58, 30, Color.White);
        p.Triangle(44, 76, 60, 84, 36, 98, Color.White);
        p.Circle(52, 58, 5, Color.FromHex("#2E8B57"));
        p.Circle(64, 58, 5, Color.FromHex("#2E8B57"));
        p.Circle(76, 58, 5, Color.FromHex("#2E8B57"));
    });

    public static Texture2D Photos => Get(nameof(Photos), Color.FromHex("#C2410C"), p =>
    {
        p.Rect(30, 38, 98, 90, Color.White);
        p.Triangle(36, 84, 58, 54, 78, 84, Color.FromHex("#C2410C"));
        p.Triangle(60, 84, 76, 64, 92, 84, Color.FromHex("#C2410C"));
        p.Circle(82, 50, 6, Color.FromHex("#C2410C"));
    });

    public static Texture2D Videos => Get(nameof(Videos), Color.FromHex("#B91C1C"), p =>
    {
        p.Triangle(50, 40, 50, 88, 90, 64, Color.White);
    });

    public static Texture2D AR => Get(nameof(AR), Palette.Accent, p =>
    {
        // Each tuple is a corner and the directions pointing inwards from it: (94, 34, -1, 1)
        // draws one arm to (76, 34) and the other down to (94, 52).
        foreach (var (x, y, dx, dy) in new[] { (34, 34, 1, 1), (94, 34, -1, 1), (34, 94, 1, -1), (94, 94, -1, -1) })
        {
            p.Line(x, y, x + (dx * 18), y, 7, Color.White);
            p.Line(x, y, x, y + (dy * 18), 7, Color.White);
        }

        p.Circle(64, 64, 12, Color.White);
    });

    public static Texture2D Book => Get(nameof(Book), Color.FromHex("#6D28D9"), p =>
    {
        // Two triangles sharing a diagonal make one slanted page. The right page mirrors it with x
        // becoming 128 - x, which leaves a spine 4 wide between 62 and 66.
        p.Triangle(30, 42, 62, 50, 62, 92, Color.White);
        p.Triangle(30, 42, 62, 92, 30, 84, Color.White);
        p.Triangle(98, 42, 66, 50, 66, 92, Color.White);
        p.Triangle(98, 42, 66, 92, 98, 84, Color.White);
    });

    private static Texture2D Get(string name, Color disc, Action<Painter> glyph)
    {
        // A disposed texture counts as missing and is painted again, replacing its entry. On a hit
        // the colour and the glyph are ignored, so two icons under one name would share the first
        // picture.
        if (Cache.TryGetValue(name, out var cached) && !cached.IsDisposed)
        {
            return cached;
        }

        var painter = new Painter(Size, Size);
        // Equal colours make this a flat fill in the card colour, so the square's corners blend
        // into the menu rows, which use the same colour.
        painter.Gradient(Palette.Card, Palette.Card);
        painter.Circle(Size / 2f, Size / 2f, (Size / 2f) - 2, disc);
        glyph(painter);
        var texture = painter.ToTexture();
        Cache[name] = texture;
        return texture;
    }
}
