/*
 * Checks which finger movements raise the swipe event and what the event reports. The constructor
 * adds a handler that collects swipes in a list, the tests play drags through the headless host,
 * and the list then shows what was raised. Distance, speed and the starting point decide the
 * outcome.
 */
using System.Numerics;
using Zavod.Engine.Input;
using Zavod.Engine.Testing;
using Zavod.Engine.Tests.UI;

namespace Zavod.Engine.Tests.Input;

public sealed class SwipeTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);
    private readonly List<Swipe> swipes = [];

    public SwipeTests() => Gestures.FingerSwipe += swipes.Add;

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep collecting from later tests.
        // Both method groups name the same list and method, so they compare equal and this removes
        // the one added.
        Gestures.FingerSwipe -= swipes.Add;
        host.Dispose();
    }

    [Theory]
    [InlineData(-400f, 0f)]
    [InlineData(400f, 30f)]
    [InlineData(0f, -300f)]
    public void AQuickMovementIsASwipeWithItsScreenMovement(float dx, float dy)
    {
        var start = new Vector2(540, 960);
        host.Drag(start, start + new Vector2(dx, dy), frames: 6);

        var swipe = Assert.Single(swipes);
        Assert.Equal(dx, swipe.ScreenDelta.X, 1);
        Assert.Equal(dy, swipe.ScreenDelta.Y, 1);
        Assert.False(swipe.StartedOverUI);
    }

    [Fact]
    public void MovementsUnderTheThresholdOrTooSlowAreNoSwipes()
    {
        var start = new Vector2(540, 960);
        host.Drag(start, start + new Vector2(Gestures.SwipeThresholdPixels - 5, 0), frames: 4);
        Assert.Empty(swipes);

        // 400 pixels over two seconds: only the last quarter second counts, 50 pixels.
        host.Drag(start, start + new Vector2(400, 0), frames: 120);
        Assert.Empty(swipes);

        // Takes as many frames as the first drag but is ten pixels longer, which shows that
        // distance alone ruled the first one out.
        host.Drag(start, start + new Vector2(Gestures.SwipeThresholdPixels + 5, 0), frames: 4);
        Assert.Single(swipes);
    }

    [Fact]
    public void AFlickAtTheEndOfASlowDragCounts()
    {
        var start = new Vector2(200, 960);
        // The finger stays down, so the next drag carries on the same touch from where this one
        // stopped.
        host.Drag(start, start + new Vector2(100, 0), frames: 60, release: false);
        host.Drag(start + new Vector2(100, 0), start + new Vector2(500, 0), frames: 6);

        // The flick and the slow pixels of the quarter second before it.
        var swipe = Assert.Single(swipes);
        // At 60 frames a second the flick takes 0.1 s for 400 pixels. The other 0.15 s of the
        // window holds slow movement at 100 pixels a second, about 15 more, so roughly 415 is
        // expected.
        Assert.InRange(swipe.ScreenDelta.X, 400, 425);
    }

    [Fact]
    public void ASwipeRemembersWhetherItStartedOverTheInterface()
    {
        Ui.Image(Ui.Canvas().Transform, "Panel", new Vector2(0, -700), new Vector2(1080, 400));
        host.Step();

        // This drag starts on the panel and the next one well below it; both are otherwise the
        // same movement.
        host.Drag(new Vector2(540, 200), new Vector2(100, 200), frames: 5);
        host.Drag(new Vector2(540, 1500), new Vector2(100, 1500), frames: 5);

        Assert.Equal([true, false], swipes.Select(s => s.StartedOverUI));
    }
}
