/*
 * Checks that Screen.ShapeFor swaps width and height only when the window doesn't already fit the
 * orientation: for portrait, 960 x 540 turns into 540 x 960, while 540 x 960 stays.
 */
using Zavod.Engine.Display;

namespace Zavod.Engine.Tests.Display;

public sealed class DisplayShapeTests
{
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 960, 540, 540, 960)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 540, 960, 540, 960)]
    [InlineData(ScreenOrientation.LandscapeLeft, 540, 960, 960, 540)]
    [InlineData(ScreenOrientation.LandscapeRight, 800, 1000, 1000, 800)]
    public void OrientationGivesTheWindowItsShape(ScreenOrientation orientation, int width, int height, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), Screen.ShapeFor(orientation, width, height));
    }

    /// <summary>
    /// Null means there is no shape to impose, as opposed to returning 700 x 500 as a size.
    /// </summary>
    [Fact]
    public void AutoRotationKeepsTheShapeTheUserGave() =>
        Assert.Null(Screen.ShapeFor(ScreenOrientation.AutoRotation, 700, 500));
}
