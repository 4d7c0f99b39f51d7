/*
 * Checks the help overlay that lies over the AR scanner: paging by swipe and button, and the timed
 * exchange of overlay and scanner on closing and opening. Closing slides both one screen width to
 * the left and opening slides them back, while the camera, the scan gate (allowForScan) and the
 * swipe block (controlBlock) change at once or 0.8 s later. The page, the block and the gate are
 * static and carry over between scene visits, so a test passes its starting page and block to the
 * rig. Time passes only when the rig steps or runs, so checks at 0.75 s and 0.85 s can bracket the
 * 0.8 s mark.
 */
using System.Numerics;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.App.Scenes;
using Zavod.Engine.Logging;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.AR;

public sealed class HelpOverlayTests
{
    private const float Width = 1080;

    /// <summary>
    /// The next float above 0.3, the smallest step past the limit. It shows that a slant of exactly
    /// 0.3 still turns the page and anything greater does not.
    /// </summary>
    private static readonly float JustAboveThreeTenths = MathF.BitIncrement(0.3f);

    /// <summary>
    /// Direction -1 is leftward and goes forward a page. The ends differ: rightward on page 1 does
    /// nothing, while leftward on page 3 closes the overlay and leaves the page at 3.
    /// </summary>
    public static TheoryData<string, int, float, float, int, bool> Swipes => new()
    {
        { "leftward, vertical part exactly 0.3", 1, -1, 0.3f, 2, false },
        { "leftward, vertical part just above 0.3", 1, -1, JustAboveThreeTenths, 1, false },
        { "leftward and down, vertical part exactly 0.3", 2, -1, -0.3f, 3, false },
        { "leftward and down, just above 0.3", 2, -1, -JustAboveThreeTenths, 2, false },
        { "rightward on page 2", 2, 1, 0, 1, false },
        { "rightward on page 1", 1, 1, 0, 1, false },
        { "leftward on page 3 closes", 3, -1, 0, 3, true },
    };

    [Fact]
    public void SceneOpensWithTheOverlayInViewAndTheScannerOneWidthToTheRight()
    {
        using var rig = new ScannerInterfaceRig();

        Assert.Equal(0, rig.Overlay.LocalPosition.X, 0.01f);
        Assert.Equal(Width, rig.Ui.ARScan.Transform.LocalPosition.X, 0.01f);
        Assert.Equal(Width + 0, rig.Ui.AbortButton.Transform.LocalPosition.X, 0.01f);
        Assert.False(rig.Ui.AbortButton.ActiveSelf);
        Assert.False(rig.Ui.LoadingPanelTemplate.ActiveSelf);
        Assert.Equal(new PixelRect(0.9f, 0, 1080, 1920), Round(rig.Camera.PixelRect));
        // Position is measured across the 1080-wide screen, so the current page's picture is
        // centred at 540. Pictures stand one width apart, which puts the next one at 1620.
        Assert.Equal(Width / 2, rig.Help.helpPictures[0].Position.X, 0.5f);
        Assert.Equal([1f, 0f, 0f], Alphas(rig));
        Assert.False(GeneralSettings.allowForScan);
        Assert.False(rig.Device.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALaterVisitOpensOnThePageWhereTheOverlayWasClosed()
    {
        using var rig = new ScannerInterfaceRig(page: 3);
        rig.Run(1.1f);

        Assert.Equal(Width / 2, rig.Help.helpPictures[2].Position.X, 0.5f);
        // Page 1 lies two widths to the left of page 3: 540 - 2 * 1080 = -1620.
        Assert.Equal(-1.5f * Width, rig.Help.helpPictures[0].Position.X, 0.5f);
        Assert.Equal([0f, 0f, 1f], Alphas(rig));
        Assert.Equal(1.5f, rig.Marker(3).LocalScale.X, 0.01f);
        Assert.Equal("ГОТОВО", NextLabel(rig));
    }

    [Theory]
    [MemberData(nameof(Swipes))]
    public void SwipesTurnPagesOnlyWhenTheyAreSideways(string because, int page, float direction, float slant, int expectedPage, bool closes)
    {
        using var rig = new ScannerInterfaceRig(page);

        rig.SwipeTo(ScannerInterfaceRig.SwipeEndWithSlant(direction, slant));

        Assert.Equal(expectedPage, HelpMenu.currentPage);
        // Closing sets the block, so swipes made over the scanner do not turn the pages of the
        // hidden overlay.
        Assert.Equal(closes, HelpMenu.controlBlock);
        // The logged slant is compared with the row's, since a value changed on its way through
        // the swipe would no longer test the edge at 0.3.
        Assert.True(rig.Host.LogContains("normalized y = " + slant.ToString(System.Globalization.CultureInfo.InvariantCulture)), because);
        Assert.True(rig.Host.LogContains("normalized x = ", LogLevel.Information), because);
        rig.Run(1.1f);
        Assert.Equal(closes ? -Width : 0, rig.Overlay.LocalPosition.X, 0.5f);
        if (!closes)
        {
            // Pages are numbered from 1 and the pictures from 0, hence the minus one.
            Assert.Equal(Width / 2, rig.Help.helpPictures[expectedPage - 1].Position.X, 0.5f);
        }
    }

    [Fact]
    public void WhileTheControlBlockHoldsSwipesDoNothingButTheButtonsWork()
    {
        using var rig = new ScannerInterfaceRig(page: 1, controlBlock: true);

        rig.Swipe(new Vector2(-600, 0));
        Assert.Equal(1, HelpMenu.currentPage);
        // No log line at all means the swipe was dropped before its direction was worked out, not
        // judged and then refused.
        Assert.False(rig.Host.LogContains("normalized x = "));

        rig.Tap("Next Button");
        Assert.Equal(2, HelpMenu.currentPage);
        rig.Tap("Previous Button");
        Assert.Equal(1, HelpMenu.currentPage);

        rig.Tap("Skip Button");
        rig.Run(0.9f);
        Assert.True(GeneralSettings.allowForScan);
    }

    [Fact]
    public void ClosingTurnsTheCameraOnSlidesTheScannerInAndOpensTheGateAfterEightTenths()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Tap("Skip Button");
        Assert.True(rig.Device.GameObject.ActiveSelf);
        Assert.True(HelpMenu.controlBlock);

        // At 0.75 s the gate is still shut and the caption unchanged; by 0.85 s both have
        // switched, so they share the 0.8 s delay. The camera came on at once, so it is already
        // running when scanning is allowed.
        rig.Run(0.75f);
        Assert.False(GeneralSettings.allowForScan);
        Assert.Equal(ARScene.SkipCaption, rig.Help.skipButton!.Text);
        rig.Run(0.1f);
        Assert.True(GeneralSettings.allowForScan);
        Assert.Equal("НАЗАД", rig.Help.skipButton.Text);

        rig.Run(0.3f);
        Assert.Equal(-Width, rig.Overlay.LocalPosition.X, 0.5f);
        Assert.Equal(0, rig.Ui.ARScan.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(0, rig.Ui.AbortButton.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(new PixelRect(0, 0, 1080, 1920), Round(rig.Camera.PixelRect));

        // Opening again and closing again: the label stays «НАЗАД» for the rest of the visit.
        rig.Help.GoToHelp();
        rig.Run(1.1f);
        Assert.Equal("НАЗАД", rig.Help.skipButton.Text);
    }

    [Fact]
    public void OpeningAgainResetsToPageOneTurnsTheCameraOffAfterEightTenthsAndLiftsTheBlock()
    {
        using var rig = new ScannerInterfaceRig(page: 1, controlBlock: true);
        // Moves to page 2 before closing, so that page 1 after reopening proves a reset and not
        // just an unchanged page.
        rig.Help.TurnRight();
        rig.Help.Skip();
        rig.Run(1.1f);

        rig.Help.GoToHelp();
        Assert.Equal(1, HelpMenu.currentPage);
        Assert.False(GeneralSettings.allowForScan);
        // The gate shuts at once, but the camera and the block wait for 0.8 s: the feed is still
        // visible beside the overlay while it slides in.
        rig.Run(0.75f);
        Assert.True(rig.Device.GameObject.ActiveSelf);
        Assert.True(HelpMenu.controlBlock);
        rig.Run(0.1f);
        Assert.False(rig.Device.GameObject.ActiveSelf);
        Assert.False(HelpMenu.controlBlock);

        rig.Run(0.3f);
        Assert.Equal(0, rig.Overlay.LocalPosition.X, 0.5f);
        Assert.Equal(Width, rig.Ui.ARScan.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(Width / 2, rig.Help.helpPictures[0].Position.X, 0.5f);
        Assert.Equal(1.5f * Width, rig.Help.helpPictures[1].Position.X, 0.5f);
        Assert.Equal(new PixelRect(0.9f, 0, 1080, 1920), Round(rig.Camera.PixelRect));
        Assert.Equal([1f, 0f, 0f], Alphas(rig));

        // Swipes work now that the block is lifted.
        rig.Swipe(new Vector2(-600, 0));
        Assert.Equal(2, HelpMenu.currentPage);
    }

    [Fact]
    public void ClosingRightAfterOpeningLeavesTheCameraOnAndScanningAllowed()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Help.Skip();
        rig.Run(1.1f);

        rig.Help.GoToHelp();
        rig.Run(0.3f);
        rig.Help.Skip();
        // In total 1.4 s have passed since the opening, well beyond its 0.8 s mark. Had closing
        // not cancelled the opening's delayed part, the camera would now be off and the block
        // lifted.
        rig.Run(1.1f);

        Assert.True(rig.Device.GameObject.ActiveSelf, "the camera feed stays on under the scanner");
        Assert.True(HelpMenu.controlBlock);
        Assert.True(GeneralSettings.allowForScan);
        Assert.Equal(-Width, rig.Overlay.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void OpeningRightAfterClosingKeepsTheGateShutUnderTheOverlay()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Help.Skip();
        rig.Run(0.3f);
        rig.Help.GoToHelp();
        // The reverse case: the close was due to open the gate at 0.8 s, and reopening after 0.3 s
        // must cancel that, or scanning would run beneath the overlay.
        rig.Run(1.1f);

        Assert.False(GeneralSettings.allowForScan);
        Assert.False(rig.Device.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Overlay.LocalPosition.X, 0.5f);
        Assert.Equal(Width, rig.Ui.ARScan.Transform.LocalPosition.X, 0.5f);
    }

    [Fact]
    public void PicturesAfterTheCurrentPageAreHiddenAtCloseAndBackEightTenthsAfterTheNextOpen()
    {
        using var rig = new ScannerInterfaceRig(page: 2);
        rig.Help.Skip();
        // With page 2 current, just the third picture comes after it. Pages up to the current one
        // stay active, as they lie on the side the overlay leaves by.
        Assert.Equal([true, true, false], rig.Help.helpPictures.Select(p => p.GameObject.ActiveSelf));
        rig.Run(1.1f);

        rig.Help.GoToHelp();
        rig.Run(0.75f);
        Assert.False(rig.Help.helpPictures[2].GameObject.ActiveSelf);
        rig.Run(0.1f);
        Assert.All(rig.Help.helpPictures, p => Assert.True(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void HelpOpenedDuringADownloadTakesTheAbortButtonAlongAndKeepsTheGateShutUntilTheDownloadEnds()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Help.Skip();
        rig.Run(1.1f);
        Assert.True(GeneralSettings.allowForScan);

        // A download starts: the gate shuts, the abort button and a loading panel show.
        GeneralSettings.allowForScan = false;
        rig.Ui.AbortButton.SetActive(true);
        var panel = rig.StartLoadingPanel();
        GeneralSettings.percents = 40;

        // Opened by hand during the download so that the next check can pass only if GoToHelp
        // itself shuts the gate.
        GeneralSettings.allowForScan = true;
        rig.Help.GoToHelp();
        Assert.False(GeneralSettings.allowForScan);
        rig.Run(1.1f);
        Assert.Equal(Width, rig.Ui.AbortButton.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(Width, rig.Ui.ARScan.Transform.LocalPosition.X, 0.5f);
        Assert.True(rig.Ui.AbortButton.ActiveSelf);

        rig.Help.Skip();
        rig.Run(1.1f);
        Assert.Equal(0, rig.Ui.AbortButton.Transform.LocalPosition.X, 0.5f);
        // The close is 1.1 s old and would normally have opened the gate at 0.8 s. It stays shut
        // because the download is still running, and scanning now could find another print in the
        // middle of it.
        Assert.False(GeneralSettings.allowForScan);
        Assert.Equal("40%", panel.text!.Text);
    }

    [Fact]
    public void MarkersTurnIntoDiamondsAndCaptionsFadeWithThePage()
    {
        using var rig = new ScannerInterfaceRig();
        rig.Run(1.1f);
        Assert.Equal(1.5f, rig.Marker(1).LocalScale.X, 0.01f);
        Assert.Equal(-45, rig.Marker(1).LocalRotationZ, 0.5f);
        Assert.Equal(1f, rig.Marker(2).LocalScale.X, 0.01f);
        Assert.Equal(0, rig.Marker(2).LocalRotationZ, 0.5f);
        Assert.Equal("ДАЛЕЕ", NextLabel(rig));

        rig.Help.TurnRight();
        // Partway through the cross-fade both captions are partly visible, so the old one does not
        // wait to vanish before the new one appears. By 0.35 s the fade is over, while the markers
        // are given until 1.05 s.
        rig.Run(0.15f);
        var caption1 = rig.Caption(1).Color.A;
        var caption2 = rig.Caption(2).Color.A;
        Assert.InRange(caption1, 0.05f, 0.95f);
        Assert.InRange(caption2, 0.05f, 0.95f);
        rig.Run(0.2f);
        Assert.Equal([0f, 1f, 0f], Alphas(rig));
        rig.Run(0.7f);

        // The old marker turned a further eighth back into a square; the new one into a diamond.
        Assert.Equal(1f, rig.Marker(1).LocalScale.X, 0.01f);
        Assert.Equal(-90, rig.Marker(1).LocalRotationZ, 0.5f);
        Assert.Equal(1.5f, rig.Marker(2).LocalScale.X, 0.01f);
        Assert.Equal(-45, rig.Marker(2).LocalRotationZ, 0.5f);

        rig.Help.TurnRight();
        // The label follows the page on the next frame, so a step is needed between the turn and
        // the check.
        rig.Host.Step();
        Assert.Equal("ГОТОВО", NextLabel(rig));
        rig.Help.TurnLeft();
        rig.Host.Step();
        Assert.Equal("ДАЛЕЕ", NextLabel(rig));
    }

    [Fact]
    public void CloseHelpOfAVisitLeftWithTheOverlayOpenDoesNotActOnItsDestroyedScanner()
    {
        using var rig = new ScannerInterfaceRig();
        var firstVisit = rig.Scan;
        // The handler count is static and so outlives the scene. It is noted with one visit's
        // handler registered, as the baseline for the reloads below.
        var handlers = HelpMenu.CloseHelpHandlers;

        // Leave with the overlay open (its handler never ran) a few times, then close the overlay on the next visit.
        for (var visit = 0; visit < 4; visit++)
        {
            rig.Load();
        }

        Assert.True(firstVisit.IsDestroyed);
        // An unchanged count after four reloads shows that a visit left with its overlay open
        // takes its own handler away, so they do not pile up.
        Assert.Equal(handlers, HelpMenu.CloseHelpHandlers);
        rig.Help.Skip();
        rig.Run(2f);

        // A handler left from an earlier visit would run on this close and act on a destroyed
        // scanner, which would appear as an error in the log.
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == LogLevel.Error);
        Assert.True(rig.Scan.scanLine!.Color.A > 0.1f, "this visit's scan line is showing its hint");
        // One fewer than the baseline: this visit's handler has run and removed itself, so a
        // second close would not call it again.
        Assert.Equal(handlers - 1, HelpMenu.CloseHelpHandlers);
    }

    /// <summary>
    /// Caption opacities in page order, rounded to two decimals so that a fade within a hair of its
    /// end compares equal to 0 or 1.
    /// </summary>
    private static float[] Alphas(ScannerInterfaceRig rig) =>
        [.. Enumerable.Range(1, 3).Select(p => MathF.Round(rig.Caption(p).Color.A, 2))];

    private static string NextLabel(ScannerInterfaceRig rig) =>
        rig.Find("Next Button").GetComponentInChildren<TextChanger>()!.text!.Text;

    /// <summary>
    /// Rounds the four sides to two decimals, because rectangles are compared for exact equality
    /// and the sliding leaves small float errors.
    /// </summary>
    private static PixelRect Round(PixelRect r) =>
        new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
