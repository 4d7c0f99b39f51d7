/*
 * Draws repeatable pictures for the recognition tests with one Random per picture, started from
 * the seed. Create lays shapes and captions over a colour gradient and softens the result;
 * CreateBackground puts more shapes and words on a plain colour. Both go through DrawShape and
 * RandomColor, which advance the same generator. The order and number of draws therefore define a
 * picture, and adding, dropping or swapping one changes what existing seeds produce.
 */
using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>
/// Procedural stand-ins for the plant's printed photographs: gradients, shapes, lines and captions
/// drawn from a seed, so every run sees the same pictures without storing any.
/// </summary>
public static class SyntheticPhotos
{
    /// <summary>
    /// Words are picked by index, so changing the length or order of this list alters the pictures.
    /// </summary>
    private static readonly string[] Words =
        ["ZAVOD", "STEEL", "1954", "PLANT", "FORGE", "LINE 7", "PRESS", "CRANE", "SHOP 3", "HEAT", "ROLL", "MILL", "ORE", "ARC"];

    /// <summary>A BGR picture; the caller disposes it.</summary>
    public static Mat Create(int seed, int width = 480, int height = 360)
    {
        var random = new Random(seed);
        var photo = new Mat(height, width, MatType.CV_8UC3);
        // Vertical and horizontal gradient between two random colours.
        var c0 = RandomColor(random);
        var c1 = RandomColor(random);
        // A 2 x 2 picture stretched bilinearly is a smooth two-way gradient.
        using (var corners = new Mat(2, 2, MatType.CV_8UC3))
        {
            corners.Set(0, 0, ToVec(c0));
            corners.Set(1, 1, ToVec(c1));
            corners.Set(0, 1, ToVec(RandomColor(random)));
            corners.Set(1, 0, ToVec(RandomColor(random)));
            Cv2.Resize(corners, photo, new Size(width, height), 0, 0, InterpolationFlags.Linear);
        }
        // Gives 28 to 43 shapes, as the upper bound of Next is exclusive.
        int shapes = 28 + random.Next(16);
        for (int i = 0; i < shapes; i++)
        {
            DrawShape(photo, random, width, height);
        }

        int captions = 3 + random.Next(4);
        for (int i = 0; i < captions; i++)
        {
            var text = Words[random.Next(Words.Length)];
            // The point is the left end of the text's baseline. At the default size x runs from 0
            // to 359 and y from 20 to 359; a height under 20 would make Next throw.
            var at = new Point(random.Next(width * 3 / 4), 20 + random.Next(height - 20));
            Cv2.PutText(photo, text, at, (HersheyFonts)random.Next(0, 8), 0.6 + random.NextDouble() * 1.2,
                RandomColor(random), 1 + random.Next(3), LineTypes.AntiAlias);
        }
        using var small = new Mat();
        // Despite its name, small has the photograph's full size; it only holds the blurred copy.
        Cv2.GaussianBlur(photo, small, new Size(3, 3), 0.6);
        small.CopyTo(photo);
        return photo;
    }

    /// <summary>A cluttered desk or wall behind the photograph: many shapes, lines and words, no photograph.</summary>
    public static Mat CreateBackground(int seed, int width, int height)
    {
        // The XOR starts the generator elsewhere, so a background does not replay the draws of the
        // photograph with the same seed.
        var random = new Random(seed ^ 0x5bd1e995);
        // Channels from 60 to 199 keep the base colour away from black and white.
        var background = new Mat(height, width, MatType.CV_8UC3, RandomColor(random, 60, 200));
        int shapes = 60 + random.Next(40);
        for (int i = 0; i < shapes; i++)
        {
            DrawShape(background, random, width, height);
        }

        for (int i = 0; i < 8; i++)
        {
            Cv2.PutText(background, Words[random.Next(Words.Length)], new Point(random.Next(width), random.Next(height)),
                HersheyFonts.HersheySimplex, 0.5 + random.NextDouble(), RandomColor(random), 1 + random.Next(2), LineTypes.AntiAlias);
        }

        return background;
    }

    private static void DrawShape(Mat image, Random random, int width, int height)
    {
        var color = RandomColor(random);
        // One shape in three gets -1, which OpenCV takes as filled; the others get an outline 1 to
        // 4 pixels wide.
        int thickness = random.Next(3) == 0 ? -1 : 1 + random.Next(4);
        var center = new Point(random.Next(width), random.Next(height));
        // For 480 x 360 the bound is 72, giving sizes 6 to 77. The floor of 8 keeps some variety
        // in tiny pictures.
        int size = 6 + random.Next(Math.Max(8, Math.Min(width, height) / 5));
        switch (random.Next(5))
        {
            case 0:
                Cv2.Circle(image, center, size, color, thickness, LineTypes.AntiAlias);
                break;
            case 1:
                Cv2.Rectangle(image, new Rect(center.X, center.Y, size, 6 + random.Next(size)), color, thickness, LineTypes.AntiAlias);
                break;
            case 2:
                // A line cannot be filled, so it draws its own thickness instead of using the one
                // that may be -1.
                Cv2.Line(image, center, new Point(random.Next(width), random.Next(height)), color, 1 + random.Next(4), LineTypes.AntiAlias);
                break;
            case 3:
                Cv2.Ellipse(image, center, new Size(size, 4 + random.Next(size)), random.Next(180), 0, 360, color, thickness, LineTypes.AntiAlias);
                break;
            default:
                // Three to six corners around the centre, in random order, so the outline may
                // cross itself. ToArray fixes the points at once, before anything else draws from
                // the generator.
                var points = Enumerable.Range(0, 3 + random.Next(4))
                    .Select(_ => new Point(center.X + random.Next(-size, size), center.Y + random.Next(-size, size))).ToArray();
                // Polylines needs a positive thickness, so the filled case goes to FillPoly.
                if (thickness < 0)
                {
                    Cv2.FillPoly(image, [points], color, LineTypes.AntiAlias);
                }
                else
                {
                    Cv2.Polylines(image, [points], true, color, thickness, LineTypes.AntiAlias);
                }

                break;
        }
    }

    /// <summary>
    /// The channels are whole numbers from 0 to 255, so the casts lose nothing.
    /// </summary>
    private static Vec3b ToVec(Scalar c) => new((byte)c.Val0, (byte)c.Val1, (byte)c.Val2);

    private static Scalar RandomColor(Random random, int min = 0, int max = 256) =>
        new(random.Next(min, max), random.Next(min, max), random.Next(min, max));
}
