/*
 * Checks the projective mapping between the unit square and a four-cornered shape on screen.
 * SquareToQuad builds the forward mapping, Invert gives the way back or null, and Apply sends one
 * point through either of them. The tests cover the corners in both directions, the centre under
 * perspective, and a shape with no area.
 */
using System.Numerics;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.Tests.Rendering;

public sealed class HomographyTests
{
    /// <summary>
    /// A plain rectangle, an irregular shape and a trapezoid, so both the simple and the
    /// perspective case are covered.
    /// </summary>
    public static TheoryData<Quad> Quads => new()
    {
        new Quad(new Vector2(10, 20), new Vector2(110, 20), new Vector2(110, 220), new Vector2(10, 220)),
        new Quad(new Vector2(100, 50), new Vector2(300, 80), new Vector2(280, 260), new Vector2(90, 240)),
        new Quad(new Vector2(200, 100), new Vector2(260, 100), new Vector2(400, 300), new Vector2(60, 300)),
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void UnitSquareCornersLandOnTheQuadAndBack(Quad quad)
    {
        var forward = Homography.SquareToQuad(quad);
        var inverse = Homography.Invert(forward)!;
        (float U, float V, Vector2 Corner)[] expected =
        [
            (0, 0, quad.TopLeft), (1, 0, quad.TopRight), (1, 1, quad.BottomRight), (0, 1, quad.BottomLeft),
        ];

        foreach (var (u, v, corner) in expected)
        {
            var (x, y) = Homography.Apply(forward, u, v);
            Assert.Equal(corner.X, x, 3);
            Assert.Equal(corner.Y, y, 3);
            var (backU, backV) = Homography.Apply(inverse, corner.X, corner.Y);
            // The way back is compared to six decimals, not three, because its results lie between
            // 0 and 1 while the corners are in the hundreds.
            Assert.Equal(u, backU, 6);
            Assert.Equal(v, backV, 6);
        }
    }

    [Fact]
    public void CentreOfThePictureLandsWhereTheDiagonalsCross()
    {
        // A trapezoid seen at a slant: the picture's centre is where the diagonals meet, not the average of the corners.
        var quad = new Quad(new Vector2(200, 100), new Vector2(260, 100), new Vector2(400, 300), new Vector2(60, 300));
        var (x, y) = Homography.Apply(Homography.SquareToQuad(quad), 0.5, 0.5);

        Assert.Equal(230, x, 3);
        // The diagonals divide the height of 200 in the ratio of the parallel edges, 60 at the top
        // to 340 at the bottom: 200 × 60 / 400 = 30, so y is 130. Averaging the corners would give
        // 200.
        Assert.Equal(100 + (200 * 60.0 / (60 + 340)), y, 3);
    }

    [Fact]
    public void DegenerateQuadHasNoInverse()
    {
        // All four corners lie on y = 0, so the square collapses to a line and points can't be
        // mapped back.
        var line = new Quad(Vector2.Zero, new Vector2(10, 0), new Vector2(20, 0), new Vector2(30, 0));
        Assert.Null(Homography.Invert(Homography.SquareToQuad(line)));
    }
}
