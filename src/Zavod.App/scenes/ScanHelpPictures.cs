using Zavod.App.Info;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.App.Scenes;

/// <summary>
/// The help overlay's three pictures of how to scan a print, painted in code once per process: a phone
/// aimed at a printed photograph, the video playing on the print in the phone's picture, and the phone turned
/// sideways with the video on the whole screen. Also the scanner's spinning loading ring.
/// </summary>
public static class ScanHelpPictures
{
    public const int Size = 640;

    private static readonly Color Desk = Color.FromHex("#E4DED2");
    private static readonly Color DeskShade = Color.FromHex("#CFC6B6");
    private static readonly Color PhoneBody = Color.FromHex("#1B1F24");
    private static readonly Color Sky = Color.FromHex("#9CC3E6");
    private static readonly Color Ground = Color.FromHex("#7A8A6A");
    private static readonly Color VideoSky = Color.FromHex("#3B5B8C");
    private static readonly Color VideoGround = Color.FromHex("#2F3D2A");
    private static readonly Dictionary<string, Texture2D> Cache = [];

    /// <summary>Page one: the phone held over the print, its picture showing the print inside scan brackets.</summary>
    public static Texture2D Aim => Get(nameof(Aim), p =>
    {
        DeskWithPrint(p);
        var screen = Phone(p, 200, 40, 440, 500);
        Photograph(p, screen.Left + 14, screen.Top + 110, screen.Right - 14, screen.Top + 290, video: false);
        Brackets(p, screen.Left + 6, screen.Top + 100, screen.Right - 6, screen.Top + 300, Color.White);
        p.Rect(screen.Left + 10, screen.Top + 196, screen.Right - 10, screen.Top + 202, Palette.Accent);
    });

    /// <summary>Page two: the print recognised, its video playing on it in the phone's picture.</summary>
    public static Texture2D OnPrint => Get(nameof(OnPrint), p =>
    {
        DeskWithPrint(p);
        var screen = Phone(p, 200, 40, 440, 500);
        Photograph(p, screen.Left + 14, screen.Top + 110, screen.Right - 14, screen.Top + 290, video: true);
        PlayMark(p, (screen.Left + screen.Right) / 2f, screen.Top + 200, 34);
        p.Rect(screen.Left + 30, screen.Top + 272, screen.Right - 30, screen.Top + 277, Color.FromHex("#FFFFFF99"));
        p.Rect(screen.Left + 30, screen.Top + 272, screen.Left + 110, screen.Top + 277, Palette.Accent);
    });

    /// <summary>Page three: the phone turned sideways, the video on the whole screen with its controls.</summary>
    public static Texture2D FullScreen => Get(nameof(FullScreen), p =>
    {
        p.Gradient(Desk, DeskShade);
        var screen = Phone(p, 50, 170, 590, 470);
        Photograph(p, screen.Left, screen.Top, screen.Right, screen.Bottom, video: true, border: false);
        p.Rect(screen.Left, screen.Bottom - 46, screen.Right, screen.Bottom, Color.FromHex("#00000088"));
        p.Rect(screen.Left + 24, screen.Bottom - 34, screen.Left + 32, screen.Bottom - 12, Color.White);
        p.Rect(screen.Left + 40, screen.Bottom - 34, screen.Left + 48, screen.Bottom - 12, Color.White);
        p.Rect(screen.Left + 70, screen.Bottom - 25, screen.Right - 24, screen.Bottom - 21, Color.FromHex("#FFFFFF88"));
        p.Rect(screen.Left + 70, screen.Bottom - 25, screen.Left + 250, screen.Bottom - 21, Palette.Accent);
        p.Circle(screen.Left + 250, screen.Bottom - 23, 8, Palette.Accent);
        Arrows(p);
    });

    /// <summary>A ring three quarters round, white with soft edges on a clear ground, to be tinted and spun.</summary>
    public static Texture2D LoadingRing => Get(nameof(LoadingRing), null);

    /// <summary>A white disc with soft edges on a clear ground, for round buttons.</summary>
    public static Texture2D Disc => Get(nameof(Disc), null);

    private static Texture2D Get(string name, Action<Painter>? paint)
    {
        if (Cache.TryGetValue(name, out var cached) && !cached.IsDisposed)
        {
            return cached;
        }

        Texture2D texture;
        if (paint is null)
        {
            texture = name == nameof(Disc) ? Round(128, 0, 1) : Round(128, 0.72f, 0.25f);
        }
        else
        {
            var painter = new Painter(Size, Size);
            paint(painter);
            texture = painter.ToTexture();
        }

        Cache[name] = texture;
        return texture;
    }

    private static void DeskWithPrint(Painter p)
    {
        p.Gradient(Desk, DeskShade);

        // The print lies on the desk below and to the left of the phone, its shadow under it.
        p.Rect(64, 372, 420, 600, DeskShade);
        Photograph(p, 56, 362, 412, 590, video: false);
    }

    /// <summary>A phone body with rounded corners; returns its screen.</summary>
    private static (float Left, float Top, float Right, float Bottom) Phone(Painter p, float left, float top, float right, float bottom)
    {
        // An opaque shade: translucent pieces of a rounded shape would darken where they overlap.
        RoundedRect(p, left + 8, top + 10, right + 8, bottom + 10, 30, Color.FromHex("#B9AF9E"));
        RoundedRect(p, left, top, right, bottom, 30, PhoneBody);
        var wide = right - left > bottom - top;
        var screen = wide
            ? (Left: left + 46, Top: top + 16, Right: right - 46, Bottom: bottom - 16)
            : (Left: left + 14, Top: top + 46, Right: right - 14, Bottom: bottom - 46);
        p.Rect(screen.Left, screen.Top, screen.Right, screen.Bottom, Color.FromHex("#2A3038"));
        return screen;
    }

    /// <summary>A printed photograph of the plant: white border, sky, ground, the factory and its sun; darker when it is the video.</summary>
    private static void Photograph(Painter p, float left, float top, float right, float bottom, bool video, bool border = true)
    {
        var inset = border ? Math.Max(4, (right - left) * 0.04f) : 0;
        if (border)
        {
            p.Rect(left, top, right, bottom, Color.White);
        }

        var l = left + inset;
        var t = top + inset;
        var r = right - inset;
        var b = bottom - inset;
        var w = r - l;
        var h = b - t;
        var horizon = t + (h * 0.62f);
        p.Rect(l, t, r, horizon, video ? VideoSky : Sky);
        p.Rect(l, horizon, r, b, video ? VideoGround : Ground);
        p.Circle(l + (w * 0.78f), t + (h * 0.24f), h * 0.1f, Palette.Accent);

        // The factory: a long hall with a saw-tooth roof and a chimney.
        var ink = video ? Color.FromHex("#0E1A2E") : Palette.BrandDark;
        var hallTop = horizon - (h * 0.2f);
        p.Rect(l + (w * 0.12f), hallTop, l + (w * 0.7f), horizon + 1, ink);
        for (var i = 0; i < 3; i++)
        {
            var x0 = l + (w * (0.12f + (i * 0.193f)));
            var x1 = x0 + (w * 0.193f);
            p.Triangle(x0, hallTop + 1, x1, hallTop + 1, x1, hallTop - (h * 0.12f), ink);
        }

        p.Rect(l + (w * 0.16f), horizon - (h * 0.46f), l + (w * 0.21f), hallTop + 1, ink);
        if (video)
        {
            // Lit windows: the video is of the plant at work.
            for (var i = 0; i < 4; i++)
            {
                var x = l + (w * (0.18f + (i * 0.12f)));
                p.Rect(x, hallTop + (h * 0.06f), x + (w * 0.05f), hallTop + (h * 0.12f), Palette.Accent);
            }
        }
    }

    /// <summary>The four corner brackets of a viewfinder.</summary>
    private static void Brackets(Painter p, float left, float top, float right, float bottom, Color color)
    {
        const float arm = 30;
        const float thickness = 6;
        foreach (var (x, y, dx, dy) in new[] { (left, top, 1, 1), (right, top, -1, 1), (left, bottom, 1, -1), (right, bottom, -1, -1) })
        {
            p.Line(x, y, x + (dx * arm), y, thickness, color);
            p.Line(x, y, x, y + (dy * arm), thickness, color);
        }
    }

    private static void PlayMark(Painter p, float cx, float cy, float radius)
    {
        p.Circle(cx, cy, radius, Color.FromHex("#FFFFFFD0"));
        p.Triangle(cx - (radius * 0.35f), cy - (radius * 0.5f), cx - (radius * 0.35f), cy + (radius * 0.5f), cx + (radius * 0.55f), cy, Palette.BrandDark);
    }

    /// <summary>Two curved-arrow hints that the phone turns from upright to sideways.</summary>
    private static void Arrows(Painter p)
    {
        p.Line(470, 100, 560, 100, 10, Palette.Brand);
        p.Line(560, 100, 560, 150, 10, Palette.Brand);
        p.Triangle(540, 146, 580, 146, 560, 170, Palette.Brand);
        p.Line(170, 540, 80, 540, 10, Palette.Brand);
        p.Line(80, 540, 80, 490, 10, Palette.Brand);
        p.Triangle(60, 494, 100, 494, 80, 470, Palette.Brand);
    }

    private static void RoundedRect(Painter p, float left, float top, float right, float bottom, float radius, Color color)
    {
        p.Rect(left + radius, top, right - radius, bottom, color);
        p.Rect(left, top + radius, right, bottom - radius, color);
        p.Circle(left + radius, top + radius, radius, color);
        p.Circle(right - radius, top + radius, radius, color);
        p.Circle(left + radius, bottom - radius, radius, color);
        p.Circle(right - radius, bottom - radius, radius, color);
    }

    /// <summary>A white ring (or disc, with no hole) whose arc starts after a gap, as a share of the turn, and grows in.</summary>
    private static Texture2D Round(int size, float hole, float gap)
    {
        var rgba = new byte[size * size * 4];
        var centre = size / 2f;
        var outer = centre - 2;
        var inner = hole > 0 ? outer * hole : float.NegativeInfinity;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = centre - (y + 0.5f);
                var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                var band = Math.Clamp(Math.Min(outer - distance, distance - inner) + 0.5f, 0, 1);

                // The ring's arc fades in along its length so the spin reads at a glance.
                var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
                var arc = gap >= 1 ? 1 : angle < gap ? 0 : Math.Clamp((angle - gap) / (1 - gap) * 1.4f, 0, 1);
                var index = ((y * size) + x) * 4;
                rgba[index] = rgba[index + 1] = rgba[index + 2] = 255;
                rgba[index + 3] = (byte)(band * arc * 255);
            }
        }

        return Texture2D.FromPixels(size, size, rgba);
    }
}
