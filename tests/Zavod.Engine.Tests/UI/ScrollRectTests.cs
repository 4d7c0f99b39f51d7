/*
 * Checks scrolling by position, drag, wheel and scrollbar on a headless 1080 x 1920 host made anew
 * for each test. BuildList centres a 1000 x 1000 view on the screen and steps once, so the content
 * has its fitted height before a test reads it. The content hangs from the top, so
 * AnchoredPosition.Y is the distance scrolled: 0 at the top, content height less view height at
 * the bottom. VerticalNormalizedPosition runs the other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ten rows give 2000 of content and a range of 1000, forty give 8000 and 7000, and three give
    /// 600, which fits the view with no range at all.
    /// </summary>
    private ScrollRect BuildList(int rows, out RectTransform content)
    {
        var scroll = Ui.ScrollView(Ui.Canvas().Transform, new Vector2(1000, 1000), out content);
        Ui.FillRows(content, rows, rowHeight: 200);
        host.Step();
        return scroll;
    }

    [Fact]
    public void PositionReadsOneAtTheTopAndZeroAtTheBottom()
    {
        var scroll = BuildList(10, out var content);
        Assert.Equal(2000, content.Size.Y);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        scroll.VerticalNormalizedPosition = 0;
        host.Step();
        Assert.Equal(1000, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        scroll.VerticalNormalizedPosition = 0.25f;
        host.Step();
        // The value counts from the bottom, so 0.25 is (1 - 0.25) * 1000 = 750 down from the top.
        Assert.Equal(750, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void ContentShorterThanTheViewReadsZeroAndStaysAtTheTop()
    {
        var scroll = BuildList(3, out var content);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        // With nothing to scroll, writing 1 must neither move the content nor change the reading;
        // 30 frames would show a slow drift.
        scroll.VerticalNormalizedPosition = 1;
        host.Step(30);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void ADragScrollsAndGlidesOnUntilItStops()
    {
        var scroll = BuildList(40, out var content);
        var events = 0;
        scroll.OnValueChanged.AddListener(_ => events++);

        // Up by 400 pixels in 10 frames: the content follows the finger, and in the frame it is let go glides on.
        host.Drag(new Vector2(540, 700), new Vector2(540, 1100), frames: 10, release: false);
        Assert.Equal(400, content.AnchoredPosition.Y, 1);
        host.Input.PrimaryButtonDown = false;
        host.Step();
        var released = content.AnchoredPosition.Y;
        // The finger moved 40 pixels a frame, so one frame of glide may add about that much but no
        // leap.
        Assert.InRange(released, 401, 450);
        Assert.True(scroll.Velocity.Y > 100);

        host.Step(30);
        Assert.True(content.AnchoredPosition.Y > released + 50);
        host.Step(600);
        var rest = content.AnchoredPosition.Y;
        // The speed must reach exactly zero, not just become small, or the content would creep on
        // in the ten frames that follow.
        Assert.Equal(0, scroll.Velocity.Y);
        host.Step(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
        Assert.True(events > 10);
    }

    [Fact]
    public void PulledPastTheTopItStretchesLessThanTheFingerAndSpringsBack()
    {
        var scroll = BuildList(10, out var content);
        host.Drag(new Vector2(540, 1200), new Vector2(540, 800), frames: 10, release: false);
        // The finger went down 400 from the top end, so the content must follow by clearly more
        // than nothing but less than 400.
        Assert.InRange(content.AnchoredPosition.Y, -399, -50);

        host.Input.PrimaryButtonDown = false;
        host.Step(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void OnlyTheFirstFingerDragsTheContent()
    {
        var scroll = BuildList(40, out var content);
        host.Input.TouchPoints.Add(new(0, new Vector2(540, 800)));
        host.Step();
        host.Input.TouchPoints[0] = new(0, new Vector2(540, 900));
        host.Step();
        host.Input.TouchPoints.Add(new(1, new Vector2(540, 1200)));
        host.Step();
        host.Input.TouchPoints[1] = new(1, new Vector2(540, 1000));
        host.Input.TouchPoints[0] = new(0, new Vector2(540, 950));
        host.Step();

        // Finger 0 went from 800 to 950, which is the whole 150. Finger 1 moved down by 200
        // meanwhile and must take nothing off, and lifting it must not end the drag.
        Assert.Equal(150, content.AnchoredPosition.Y, 1);
        Assert.True(scroll.IsDragging);
        host.Input.TouchPoints.RemoveAt(1);
        host.Step();
        Assert.True(scroll.IsDragging);
    }

    [Fact]
    public void TheWheelScrollsWithinTheEnds()
    {
        var scroll = BuildList(10, out var content);
        host.Input.MousePosition = new Vector2(540, 960);
        host.Input.Scroll(-2);
        host.Step();
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 2);

        // Five notches back are more than the two scrolled, so the wheel must stop dead at the
        // top, without the stretch a drag gives.
        host.Input.Scroll(5);
        host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        host.Input.Scroll(-100);
        host.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // Outside the view the wheel does nothing.
        host.Input.MousePosition = new Vector2(540, 100);
        // The view spans 460 to 1460, so the pointer at 100 is below it. The list rests at the
        // bottom, where a positive scroll would move it if it counted.
        host.Input.Scroll(3);
        host.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollbarFollowsTheViewAndDrivesIt()
    {
        var scroll = BuildList(10, out var content);
        var track = Ui.Rect(Ui.Canvas("Bars", 1).Transform, "Track", new Vector2(520, 0), new Vector2(40, 1000));
        var handle = Ui.Image(track, "Handle", Vector2.Zero, new Vector2(40, 100));
        var bar = track.GameObject.AddComponent<Scrollbar>(b => b.Handle = (RectTransform)handle.Transform);
        scroll.VerticalScrollbar = bar;
        host.Step();
        // Size is the visible share of the content: 1000 / 2000 = 0.5.
        Assert.Equal(0.5f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        scroll.VerticalNormalizedPosition = 0;
        host.Step();
        Assert.Equal(0f, bar.Value, 3);

        bar.Value = 0.5f;
        host.Step();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(500, content.AnchoredPosition.Y, 1);

        // Dragging the handle (half the track long) up by a quarter of the track moves the view to the top.
        var handleCentre = Ui.ScreenCentre((RectTransform)handle.Transform);
        // The handle's free travel is 1000 - 500 = 500, so 250 pixels are worth 0.5 and take Value
        // from 0.5 to 1.
        host.Drag(handleCentre, handleCentre + new Vector2(0, 250), frames: 5);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
