/*
 * Builds each picture as a stack of flat shapes, laid from back to front. Create chooses a scene
 * by index, draws it on a Painter of its own, gradient first, and turns the finished pixels into a
 * texture. Workshop and Gear combine several painter calls into one figure. PaintAllAsync runs
 * Create over a range of indices in one background task; that task, guarded by Gate, is the only
 * static state that changes. Coordinates are written for the fixed Width and Height, so changing
 * either means placing the shapes again.
 */
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;

namespace Zavod.App.Info;

/// <summary>
/// The timeline's pictures, painted in code from flat shapes: a workshop at dawn, lit windows at night,
/// a gear, the assembly hall with its crane, a tool path on a grid, a wrench over a gear, circuit lines,
/// and the three works of today. Rows from the top, as textures keep them.
/// </summary>
public static class HistoryPictures
{
    public const int Width = 720;
    public const int Height = 320;

    private static readonly Color Brand = Color.FromHex("#1F4E9A");
    private static readonly Color Dark = Color.FromHex("#163A73");
    private static readonly Color Amber = Color.FromHex("#F2A900");
    private static readonly Color Sky = Color.FromHex("#CFE0F5");
    private static readonly Color Night = Color.FromHex("#0E2247");
    private static readonly Color Ground = Color.FromHex("#5F6B7A");
    private static readonly Color Smoke = Color.FromHex("#E4E8EE");
    private static readonly object Gate = new();
    private static Task<Texture2D[]>? painting;

    /// <summary>
    /// Paints every picture once per process, on a worker thread, so that building the menu scene does not
    /// wait for them; the history page shows them when it first runs. The textures live for the process.
    /// </summary>
    public static Task<Texture2D[]> PaintAllAsync(int count)
    {
        // The lock covers only starting the task, not the painting, so callers get it back
        // quickly. The first call's count sets the array's length; later calls receive the same
        // task whatever count they pass.
        lock (Gate)
        {
            return painting ??= Task.Run(() => Enumerable.Range(0, count).Select(Create).ToArray());
        }
    }

    /// <summary>
    /// The scenes repeat after eight, so index 9 paints the same picture as index 1. Remainder 7
    /// falls to the default branch. Each call paints afresh and returns a new texture.
    /// </summary>
    public static Texture2D Create(int index)
    {
        var p = new Painter(Width, Height);
        switch (index % 8)
        {
            case 0:
                p.Gradient(Color.FromHex("#F9D9A6"), Sky);
                p.Circle(560, 150, 60, Amber);
                p.Rect(0, 260, Width, Height, Ground);
                Workshop(p, 180, 260, 300, 120, Dark);
                p.Rect(200, 90, 230, 140, Dark);
                p.Circle(230, 70, 22, Smoke);
                p.Circle(262, 48, 28, Smoke);
                break;
            case 1:
                p.Gradient(Night, Dark);
                for (var i = 0; i < 24; i++)
                {
                    // The remainders scatter the dots without random numbers, so the picture is
                    // the same on each run. Dot 5 lands at (485, 145), inside the hall, which
                    // hides it because it is painted later.
                    p.Circle((i * 97) % Width, 20 + ((i * 53) % 140), 2, Color.White);
                }

                p.Rect(0, 270, Width, Height, Color.FromHex("#0A1830"));
                Workshop(p, 120, 270, 480, 130, Color.FromHex("#1B2C4F"));
                for (var i = 0; i < 7; i++)
                {
                    p.Rect(150 + (i * 64), 190, 186 + (i * 64), 240, Amber);
                }

                break;
            case 2:
                p.Gradient(Sky, Color.White);
                Gear(p, 360, 160, 120, 12, Brand);
                // The hole is a disc painted over the gear, so it must come after it.
                p.Circle(360, 160, 46, Color.White);
                Gear(p, 540, 230, 60, 9, Amber);
                p.Circle(540, 230, 22, Color.White);
                break;
            case 3:
                p.Gradient(Sky, Color.White);
                p.Rect(0, 270, Width, Height, Ground);
                Workshop(p, 60, 270, 600, 140, Brand);
                p.Rect(90, 40, 630, 56, Amber);
                p.Rect(420, 56, 426, 150, Dark);
                p.Rect(404, 150, 442, 170, Dark);
                break;
            case 4:
                p.Gradient(Color.FromHex("#10294F"), Night);
                for (var x = 0; x < Width; x += 40)
                {
                    p.Rect(x, 0, x + 1, Height, Color.FromHex("#2B4A7D"));
                }

                for (var y = 0; y < Height; y += 40)
                {
                    p.Rect(0, y, Width, y + 1, Color.FromHex("#2B4A7D"));
                }

                for (var x = 60; x < 660; x++)
                {
                    // The curve stays between y = 40 and y = 280, inside the picture. Steps of one
                    // pixel let the discs of radius 3 overlap into an unbroken line.
                    var y = 160 + (90 * MathF.Sin(x / 70f)) - (30 * MathF.Cos(x / 23f));
                    p.Circle(x, y, 3, Amber);
                }

                // Repeats the curve's formula at x = 660, where the loop stops; change both
                // together or the disc leaves the line.
                p.Circle(660, 160 + (90 * MathF.Sin(660 / 70f)) - (30 * MathF.Cos(660 / 23f)), 10, Color.White);
                break;
            case 5:
                p.Gradient(Color.White, Sky);
                Gear(p, 300, 170, 110, 10, Ground);
                p.Circle(300, 170, 40, Sky);
                p.Line(200, 280, 520, 60, 26, Brand);
                p.Circle(520, 60, 40, Brand);
                p.Circle(540, 40, 22, Sky);
                break;
            case 6:
                p.Gradient(Dark, Brand);
                for (var i = 0; i < 9; i++)
                {
                    var y = 30 + (i * 32);
                    var turn = 120 + ((i * 137) % 420);
                    p.Rect(0, y, turn, y + 4, Amber);
                    // The drop normally ends 20 below the row, at the disc's centre. Only the last
                    // row, y = 286, has y + 40 beyond 320, so its drop runs to the bottom edge.
                    p.Rect(turn, y, turn + 4, y + 40 > Height ? Height : y + 20, Amber);
                    p.Circle(turn + 2, y + 20, 7, Color.White);
                }

                break;
            default:
                p.Gradient(Sky, Color.White);
                p.Rect(0, 265, Width, Height, Ground);
                Workshop(p, 40, 265, 220, 110, Brand);
                Workshop(p, 290, 265, 180, 150, Dark);
                Workshop(p, 500, 265, 180, 90, Amber);
                p.Circle(620, 60, 36, Amber);
                break;
        }

        return p.ToTexture();
    }

    /// <summary>A hall with a saw-tooth roof standing on a base line.</summary>
    private static void Workshop(Painter p, float left, float baseY, float width, float height, Color color)
    {
        var roof = baseY - height;
        p.Rect(left, roof, left + width, baseY, color);
        // Teeth are at least 60 wide and share the width evenly: 220 gives 3 teeth of about 73.3.
        // The minimum of one avoids dividing by zero for halls narrower than 60.
        var teeth = Math.Max(1, (int)(width / 60));
        var toothWidth = width / teeth;
        for (var i = 0; i < teeth; i++)
        {
            var x = left + (i * toothWidth);
            // Each tooth slopes up to a vertical right side. Its tip stands 34 above the given
            // height: base 270 and height 130 put the roof at 140 and the tips at 106.
            p.Triangle(x, roof, x + toothWidth, roof, x + toothWidth, roof - 34, color);
        }
    }

    private static void Gear(Painter p, float cx, float cy, float radius, int teeth, Color color)
    {
        p.Circle(cx, cy, radius * 0.82f, color);
        for (var i = 0; i < teeth; i++)
        {
            var angle = i * MathF.Tau / teeth;
            var (sin, cos) = MathF.SinCos(angle);
            // A tooth starts at 0.7 of the radius, inside the 0.82 disc, so no gap shows. Its
            // round end reaches 0.14 beyond the radius: a gear of 120 extends to 136.8.
            p.Line(cx + (cos * radius * 0.7f), cy + (sin * radius * 0.7f), cx + (cos * radius), cy + (sin * radius), radius * 0.28f, color);
        }
    }
}
