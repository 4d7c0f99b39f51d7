/*
 * Checks how the menu's history page zooms with two fingers and pans with one, and how that
 * interacts with its scrolling timeline, the other pages and the side menu. Each test starts on
 * the history page at scale 1 with a centred pivot. Fingers replaces the set of touches and runs
 * one frame, so a gesture is a first call that puts the fingers down and further calls that move
 * them; Lift ends it. The results are read from the page's scale and pivot, the navigator's
 * isZooming flag and whether the timeline is enabled.
 */
using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Input;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Shell;

public sealed class HistoryZoomTests : IDisposable
{
    private readonly MenuSceneRig rig = new();

    public HistoryZoomTests()
    {
        rig.Navigator.GoToHistory();
        rig.Host.Step();
    }

    private MenuNavigator Nav => rig.Navigator;

    private RectTransform History => rig.Rect(Nav.historyPage!);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The fingers close from 480 to 400 pixels apart. Scale 1 is already the lower limit, so
    /// nothing moves, yet the gesture still counts as zooming and must stop the timeline from
    /// scrolling under it.
    /// </summary>
    [Fact]
    public void PinchingAtScaleOneChangesNothingButSwitchesTheTimelineOff()
    {
        Fingers(new(300, 900), new(780, 900));
        Fingers(new(340, 900), new(740, 900));

        Assert.Equal(Vector3.One, History.LocalScale);
        Assert.Equal(new Vector2(0.5f, 0.5f), History.Pivot);
        Assert.True(Nav.isZooming);
        Assert.False(rig.Scroll(Nav.historyPage!).Enabled);
    }

    [Fact]
    public void SpreadingRaisesTheScaleByAStepPerFrameUpToExactlyTwo()
    {
        Fingers(new(500, 700), new(580, 700));
        var seen = new List<float>();
        for (var i = 1; i <= 24; i++)
        {
            Fingers(new(500 - (i * 3), 700), new(580 + (i * 3), 700));
            seen.Add(History.LocalScale.X);
        }

        Assert.Equal(1.05f, seen[0], 0.0001f);
        Assert.Equal(1.5f, seen[9], 0.0001f);
        Assert.Equal(2f, seen[19], 0.00001f);

        // Twenty steps of 0.05 in single precision land a hair under 2; the next step is clamped to exactly 2.
        Assert.All(seen.Skip(20), scale => Assert.Equal(2f, scale));
        // The pivot checked below is the fingers' midpoint as a share of the 1080 x 1920 screen:
        // (500 + 580) / 2 = 540 across and 700 down. Both fingers move by 3 pixels a frame, so the
        // midpoint stays put.
        Assert.All(seen, scale => Assert.True(scale <= MenuNavigator.MAXSCALE));
        Assert.Equal(History.LocalScale.X, History.LocalScale.Y);
        Assert.Equal(1f, History.LocalScale.Z);
        Assert.Equal(new Vector2(540f / 1080, 700f / 1920), History.Pivot);
    }

    [Fact]
    public void AScaleOf198BecomesTwoNotMore()
    {
        // One step of 0.05 would lead to 2.03, so this meets the upper limit from a value that is
        // not a whole number of steps away.
        History.LocalScale = new Vector3(1.98f, 1.98f, 1);
        Fingers(new(400, 800), new(600, 800));
        Fingers(new(390, 800), new(610, 800));

        Assert.Equal(new Vector3(2, 2, 1), History.LocalScale);
    }

    [Fact]
    public void PinchingLowersTheScaleDownToExactlyOne()
    {
        // The three moves would give 1.07, 1.02 and 0.97; the last must be raised to exactly 1.
        History.LocalScale = new Vector3(1.12f, 1.12f, 1);
        Fingers(new(200, 800), new(800, 800));
        Fingers(new(210, 800), new(790, 800));
        Assert.Equal(1.07f, History.LocalScale.X, 0.0001f);
        Fingers(new(220, 800), new(780, 800));
        Fingers(new(230, 800), new(770, 800));

        Assert.Equal(new Vector3(1, 1, 1), History.LocalScale);
    }

    [Fact]
    public void AThreeFingerGestureZoomsWithTheFirstTwoTouchesOnly()
    {
        // Touches 0 and 1 have their midpoint at (200, 400), which the pivot must show; the far
        // jumps of touch 2 must not enter into it.
        Fingers(new(100, 400), new(300, 400), new(900, 1500));
        Fingers(new(90, 400), new(310, 400), new(1000, 100));

        Assert.Equal(1.05f, History.LocalScale.X, 0.0001f);
        Assert.Equal(new Vector2(200f / 1080, 400f / 1920), History.Pivot);

        // The third finger moving alone, the first two held still: no zoom step.
        Fingers(new(90, 400), new(310, 400), new(500, 900));
        Assert.Equal(1.05f, History.LocalScale.X, 0.0001f);
    }

    [Fact]
    public void OneMovingFingerPansTheHistoryPageByMovingItsPivotWithinRange()
    {
        Finger(600, 900);
        // A move of 108 pixels to the left is a tenth of the width and shifts the pivot the other
        // way, from 0.5 to 0.6.
        Finger(492, 900);
        Assert.Equal(0.6f, History.Pivot.X, 0.0001f);
        Assert.Equal(0.5f, History.Pivot.Y);

        // Another 1000 pixels would take the pivot to about 1.53, so it must stop at 1. Panning
        // leaves the scale alone.
        for (var i = 1; i <= 10; i++)
        {
            Finger(492 - (i * 100), 900);
        }

        Assert.Equal(1f, History.Pivot.X);
        Assert.Equal(Vector3.One, History.LocalScale);
    }

    [Fact]
    public void AFingerOnAnotherPageMovesNoPivot()
    {
        // Both gestures, one finger and then two, run on the news page, and no page may react, the
        // hidden history page included.
        Nav.GoToNews();
        Finger(600, 900);
        Finger(300, 950);
        Fingers(new(100, 950), new(900, 950));
        Fingers(new(50, 950), new(950, 950));

        var pages = new[] { Nav.mainMenuPage!, Nav.newsPage!, Nav.historyPage!, Nav.factoriesPage!, Nav.socialMediaPage!, Nav.articlePage!.GameObject, Nav.articleSearchPage!.GameObject };
        Assert.All(pages, page => Assert.Equal(new Vector2(0.5f, 0.5f), rig.Rect(page).Pivot));
        Assert.All(pages, page => Assert.Equal(Vector3.One, page.Transform.LocalScale));
        Assert.False(Nav.isZooming);
    }

    [Fact]
    public void OpeningTheSideMenuUndoesTheZoomAndPan()
    {
        // Six spreading steps and then a one-finger move make both scale and pivot differ from
        // their defaults; the two NotEqual checks make sure there is something to undo.
        Fingers(new(700, 1200), new(800, 1200));
        for (var i = 1; i <= 6; i++)
        {
            Fingers(new(700 - (i * 10), 1200), new(800 + (i * 10), 1200));
        }

        Lift();
        Finger(500, 600);
        Finger(400, 600);
        Assert.NotEqual(Vector3.One, History.LocalScale);
        Assert.NotEqual(new Vector2(0.5f, 0.5f), History.Pivot);

        // The reset is checked without a frame in between, so it must happen within the call
        // itself.
        Nav.OpenSidebar();

        Assert.Equal(Vector3.One, History.LocalScale);
        Assert.Equal(new Vector2(0.5f, 0.5f), History.Pivot);
    }

    [Fact]
    public void TheTimelineScrollsAgainOnceFewerThanTwoFingersAreDown()
    {
        var timeline = rig.Scroll(Nav.historyPage!);
        Fingers(new(400, 800), new(600, 800));
        Fingers(new(380, 800), new(620, 800));
        Assert.False(timeline.Enabled);

        Lift();
        Assert.True(timeline.Enabled);
        Assert.False(Nav.isZooming);
    }

    [Fact]
    public void LeavingTheHistoryPageMidZoomLeavesItsTimelineOffUntilItIsShownAgain()
    {
        var timeline = rig.Scroll(Nav.historyPage!);
        Fingers(new(400, 800), new(600, 800));
        Fingers(new(380, 800), new(620, 800));
        // The page changes while both fingers are down. Lifting them on the news page does not end
        // the zoom state; only the frame after the return to the history page clears the flag and
        // enables the timeline.
        Nav.GoToNews();
        Lift();
        Assert.True(Nav.isZooming);
        Assert.False(timeline.Enabled);

        Nav.GoToHistory();
        rig.Host.Step();

        Assert.False(Nav.isZooming);
        Assert.True(timeline.Enabled);
    }

    /// <summary>One frame with these fingers down (touch ids 0, 1, ...), moved from where they were.</summary>
    private void Fingers(params Vector2[] positions)
    {
        // A touch's id is its place in the list, so the same place in successive calls is one
        // moving finger, and a shorter list lifts the last ones.
        rig.Host.Input.TouchPoints.Clear();
        for (var i = 0; i < positions.Length; i++)
        {
            rig.Host.Input.TouchPoints.Add(new PointerPoint(i, positions[i]));
        }

        rig.Host.Step();
    }

    private void Finger(float x, float y) => Fingers(new Vector2(x, y));

    /// <summary>Lifts every finger: one frame reports them ended, the next has none.</summary>
    private void Lift()
    {
        rig.Host.Input.TouchPoints.Clear();
        rig.Host.Step(2);
    }
}
