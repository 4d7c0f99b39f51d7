/*
 * Tests the history sidebar on a small hand-built scene whose numbers can be worked out on paper.
 * The constructor builds the canvas, the scrolling timeline with one entry, the sidebar with its
 * scrollbar and three years, and wires them into HistorySidebar. Some tests call the sidebar's
 * methods directly and check colours and scroll position at once; the placement test steps frames,
 * because the sidebar follows the timeline entry during the frame. Scroll positions run from 1 at
 * the top to 0 at the bottom.
 */
using System.Numerics;
using Zavod.App.Info;
using Zavod.App.Shell.Widgets;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Info;

/// <summary>A timeline of 4000 units in the 1920-unit screen (2080 to scroll), three years and the sidebar beside it.</summary>
public sealed class HistorySidebarTests : IDisposable
{
    private static readonly Color Highlighted = Color.FromHex("#1F4E9A");
    private static readonly Color Normal = Color.FromHex("#5F6B7A");

    /// <summary>
    /// The height of 1920 is part of the arithmetic: 4000 - 1920 gives the 2080 units used by
    /// ScrollBy.
    /// </summary>
    private readonly HeadlessHost host = new(1080, 1920);
    private readonly ScrollRect timeline;
    private readonly ValueBar bar;
    private readonly RectTransform sidebarRect;
    private readonly RectTransform firstEntry;
    private readonly HistorySidebar sidebar;
    private readonly HighlightableYear[] years;

    public HistorySidebarTests()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().FitToScreen();

        var viewport = new GameObject("Timeline", root.Transform).AddComponent<RectTransform>();
        viewport.Stretch();
        var content = new GameObject("Content", viewport).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Hung from its top edge, so scrolling by an offset moves the entries up by the same
        // number of units.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 4000);
        timeline = viewport.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = viewport;
        });

        firstEntry = new GameObject("1931", content).AddComponent<RectTransform>();
        firstEntry.AnchorMin = firstEntry.AnchorMax = new Vector2(0.5f, 1);
        // With the pivot on the top edge, Position.Y is the entry's top. The sidebar has its pivot
        // at the top too, so the two can be compared directly.
        firstEntry.Pivot = new Vector2(0.5f, 1);
        firstEntry.SizeDelta = new Vector2(600, 300);
        firstEntry.AnchoredPosition = new Vector2(0, -500);

        sidebarRect = new GameObject("Years", root.Transform).AddComponent<RectTransform>();
        sidebarRect.AnchorMin = sidebarRect.AnchorMax = new Vector2(1, 1);
        sidebarRect.Pivot = new Vector2(1, 1);
        sidebarRect.SizeDelta = new Vector2(200, 400);
        // -237 is the height at which the sidebar is pinned; the tests below move it away and
        // expect it back here.
        sidebarRect.AnchoredPosition = new Vector2(-20, -237);

        var track = new GameObject("Side Scrollbar", sidebarRect).AddComponent<RectTransform>();
        track.Stretch();
        bar = track.GameObject.AddComponent<ValueBar>();

        // Thresholds fall from year to year. Each topOfScreen lies at or below its own threshold
        // and above the next one, such as 0.6 between 0.7 and 0.4, so the position a jump scrolls
        // to also counts as that year.
        years =
        [
            Year("1931", 1.0f, 1.0f, withDash: true),
            Year("1968", 0.7f, 0.6f, withDash: true),
            Year("2012", 0.4f, 0.2f, withDash: false),
        ];
        sidebar = sidebarRect.GameObject.AddComponent<HistorySidebar>(s =>
        {
            s.scrollView = timeline;
            s.sideScrollbar = bar;
            s.myRect = sidebarRect;
            s.firstYearInScrollView = firstEntry.GameObject;
            s.years = years;
            s.highlightedColor = Highlighted;
            s.normalColor = Normal;
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The comparison includes equality: at 0.7 the thresholds 1.0 and 0.7 both reach the position
    /// and the later one wins, index 1. At 0.41 the threshold 0.4 is still too low; at 0.4 it
    /// counts, index 2.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0)]
    [InlineData(1.0f, 0)]
    [InlineData(0.7f, 1)]
    [InlineData(0.41f, 1)]
    [InlineData(0.4f, 2)]
    [InlineData(0.2f, 2)]
    [InlineData(0f, 2)]
    public void TheLastYearWhoseThresholdReachesThePositionIsHighlighted(float position, int expected)
    {
        sidebar.HighlightDate(position);

        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected ? Highlighted : Normal), years.Select(y => y.date!.Color));
    }

    [Fact]
    public void WithEveryThresholdBelowThePositionNoYearIsHighlighted()
    {
        // Without the 1.0 year the highest threshold is 0.7, which does not reach 0.9.
        sidebar.years = [years[1], years[2]];
        sidebar.HighlightDate(0.9f);

        Assert.All(years.Skip(1), y => Assert.Equal(Normal, y.date!.Color));
    }

    [Fact]
    public void AYearWithoutADashColoursOnlyItsLabelAndADashFollowsItsYear()
    {
        // Picks the year that has no dash, so the missing image must be tolerated while the other
        // years are coloured.
        sidebar.HighlightDate(0.2f);
        Assert.Equal(Highlighted, years[2].date!.Color);
        Assert.Null(years[2].dash);
        Assert.Equal(Normal, years[0].dash!.Color);

        sidebar.HighlightDate(0.9f);
        Assert.Equal(Highlighted, years[0].dash!.Color);
    }

    [Fact]
    public void JumpingToTheFirstYearScrollsAndHighlightsButLeavesThePlacementToTheFrame()
    {
        // Starts away from both the pinned height and the entry. No frame is stepped in this test,
        // so the unchanged -400 shows that the jump itself does not move the sidebar.
        sidebarRect.AnchoredPosition = new Vector2(-20, -400);
        timeline.VerticalNormalizedPosition = 0.3f;

        sidebar.GoToYear(0);

        Assert.Equal(1f, timeline.VerticalNormalizedPosition, 0.0001f);
        Assert.Equal(Highlighted, years[0].date!.Color);
        Assert.Equal(-400, sidebarRect.AnchoredPosition.Y);
    }

    [Fact]
    public void JumpingToALaterYearPinsTheSidebarAtOnce()
    {
        // Again no frame is stepped: the move from -600 to -237 has to come from GoToYear. The
        // horizontal offset of -20 must survive it.
        sidebarRect.AnchoredPosition = new Vector2(-20, -600);

        sidebar.GoToYear(2);

        Assert.Equal(0.2f, timeline.VerticalNormalizedPosition, 0.0001f);
        Assert.Equal(Highlighted, years[2].date!.Color);
        Assert.Equal(new Vector2(-20, -237), sidebarRect.AnchoredPosition);
    }

    [Fact]
    public void TheSideScrollbarRunsTheTimelineFromTopToBottom()
    {
        // The constructor does not connect the scrollbar, so the test does it here and drives the
        // handler through the bar's own event.
        bar.onValueChanged.Add(_ => sidebar.OnSideScrollbarScrolled());

        bar.Value = 0.25f;

        // The bar counts from the top and the timeline from the bottom, hence 1 - 0.25 = 0.75.
        // Only the 1.0 threshold reaches that, so the first year lights up; at 0.5 the second
        // does.
        Assert.Equal(0.75f, timeline.VerticalNormalizedPosition, 0.0001f);
        Assert.Equal([Highlighted, Normal, Normal], years.Select(y => y.date!.Color));

        bar.Value = 0.5f;
        Assert.Equal([Normal, Highlighted, Normal], years.Select(y => y.date!.Color));
    }

    [Fact]
    public void ScrollingTheTimelineHighlightsTheYearOnScreen()
    {
        // Connected by the test as well. At 0.5 the thresholds 1.0 and 0.7 reach the position and
        // 0.4 does not, which gives the middle year.
        timeline.OnValueChanged.AddListener(sidebar.OnScroll);

        timeline.VerticalNormalizedPosition = 0.5f;

        Assert.Equal([Normal, Highlighted, Normal], years.Select(y => y.date!.Color));
    }

    [Fact]
    public void TheSidebarFollowsTheFirstEntryAndIsPinnedOnceTheEntryPassesAboveIt()
    {
        // At the top the entry's top lies 500 below the screen's top, under the sidebar: it follows the entry.
        host.Step();
        Assert.Equal(firstEntry.Position.Y, sidebarRect.Position.Y, 0.01f);
        Assert.Equal(-500, sidebarRect.AnchoredPosition.Y, 0.01f);

        // Scrolled up a little: the entry is above the sidebar, which still sits below -237, so it follows.
        ScrollBy(250);
        Assert.Equal(-250, sidebarRect.AnchoredPosition.Y, 0.01f);
        ScrollBy(270);
        // The entry's top is now at -500 + 270 = -230. The sidebar was at -250 before this frame,
        // still below -237, so it followed once more and ended slightly above the pinned height.
        Assert.Equal(-230, sidebarRect.AnchoredPosition.Y, 0.01f);

        // From there on the entry rises past it and the sidebar stays at -237.
        ScrollBy(400);
        // The entry is at -100, but the sidebar stood at -230, already above -237, so it is pinned
        // and no longer follows.
        Assert.Equal(-237, sidebarRect.AnchoredPosition.Y, 0.01f);
        ScrollBy(2080);
        host.Step(2);
        Assert.Equal(-237, sidebarRect.AnchoredPosition.Y, 0.01f);
        Assert.Equal(-20, sidebarRect.AnchoredPosition.X);

        // Back at the top the entry is below again, and the sidebar comes down with it.
        ScrollBy(0);
        Assert.Equal(-500, sidebarRect.AnchoredPosition.Y, 0.01f);
    }

    /// <summary>
    /// Despite the name, the offset is measured from the top of the timeline and not from the last
    /// position: 0 is the top, 2080 the bottom, and 250 gives about 0.88. The frame that follows
    /// lets the sidebar move.
    /// </summary>
    private void ScrollBy(float offset)
    {
        timeline.VerticalNormalizedPosition = 1 - (offset / 2080);
        host.Step();
    }

    /// <summary>
    /// Makes a year with its label, and a dash if asked, as children of the sidebar, so sidebarRect
    /// must exist before the first call. Both start in the normal colour, and a year without a dash
    /// keeps null there.
    /// </summary>
    private HighlightableYear Year(string text, float threshold, float top, bool withDash)
    {
        var labelObject = new GameObject(text, sidebarRect);
        labelObject.AddComponent<RectTransform>();
        var label = labelObject.AddComponent<Label>(l => l.Color = Normal);
        Image? dash = null;
        if (withDash)
        {
            var dashObject = new GameObject(text + " dash", sidebarRect);
            dashObject.AddComponent<RectTransform>();
            dash = dashObject.AddComponent<Image>(i => i.Color = Normal);
        }

        return new HighlightableYear { threshold = threshold, topOfScreen = top, date = label, dash = dash };
    }
}
