using System.Numerics;
using Zavod.App.Shell.Widgets;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Info;

/// <summary>
/// The column of years beside the history timeline: highlights the year whose period is on screen,
/// scrolls the timeline to a tapped year, drives it from its own scrollbar, and rides along with the
/// first year's entry until the timeline has scrolled far enough up, then stays at a fixed height.
/// </summary>
public class HistorySidebar : Component
{
    /// <summary>The anchored height the sidebar never rises above.</summary>
    public const float PinnedY = -237;

    public ScrollRect? scrollView;
    public ValueBar? sideScrollbar;
    public RectTransform? myRect;
    public GameObject? firstYearInScrollView;
    public HighlightableYear[] years = [];
    public Color highlightedColor;
    public Color normalColor;

    public void GoToYear(int index)
    {
        var timeline = Timeline;
        timeline.VerticalNormalizedPosition = years[index].topOfScreen;
        HighlightDate(timeline.VerticalNormalizedPosition);
        if (index > 0 && myRect is not null)
        {
            myRect.AnchoredPosition = new Vector2(myRect.AnchoredPosition.X, PinnedY);
        }
    }

    /// <summary>The timeline's value-changed action; the value itself is read from the timeline.</summary>
    public void OnScroll(Vector2 value) => HighlightDate(Timeline.VerticalNormalizedPosition);

    /// <summary>The bar runs from 0 at the top of the timeline to 1 at its bottom.</summary>
    public void OnSideScrollbarScrolled()
    {
        var timeline = Timeline;
        timeline.VerticalNormalizedPosition = 1 - (sideScrollbar?.Value ?? 0);
        HighlightDate(timeline.VerticalNormalizedPosition);
    }

    /// <summary>Colours the last year whose threshold reaches the position; no year when none does.</summary>
    public void HighlightDate(float position)
    {
        foreach (var year in years)
        {
            year.SetColor(normalColor);
        }

        for (var i = years.Length - 1; i >= 0; i--)
        {
            if (years[i].threshold >= position)
            {
                years[i].SetColor(highlightedColor);
                return;
            }
        }
    }

    protected override void Update()
    {
        if (myRect is null || firstYearInScrollView is null)
        {
            return;
        }

        var a = myRect.Position.Y;
        var b = firstYearInScrollView.Transform.Position.Y;
        var c = myRect.AnchoredPosition.Y;
        if (a < b && c >= PinnedY)
        {
            myRect.AnchoredPosition = new Vector2(myRect.AnchoredPosition.X, PinnedY);
        }
        else if (a != b)
        {
            var world = myRect.Position;
            myRect.Position = new Vector3(world.X, b, world.Z);
        }
    }

    private ScrollRect Timeline => scrollView ?? throw new InvalidOperationException("The history sidebar has no timeline set.");
}
