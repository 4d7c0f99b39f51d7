/*
 * Runs the history page inside the full menu scene, with its real content. The constructor opens
 * the page through the navigator and steps two frames before it picks up the sidebar, so each test
 * starts with the page open and the timeline at the top. The tests then read label colours, tap
 * years and wait for the pictures.
 */
using Zavod.App.Info;
using Zavod.App.Tests.Shell;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Info;

public sealed class HistoryPageTests : IDisposable
{
    private readonly MenuSceneRig rig = new();
    private readonly HistorySidebar sidebar;

    public HistoryPageTests()
    {
        rig.Navigator.GoToHistory();
        rig.Host.Step(2);
        sidebar = rig.Navigator.historyPage!.GetComponentInChildren<HistorySidebar>()!;
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheFirstYearIsCurrentAtTheTopAndTheYearsMarksFallDownTheTimeline()
    {
        Assert.Equal(HistoryContent.Entries.Count, sidebar.years.Length);
        Assert.Equal(1f, sidebar.scrollView!.VerticalNormalizedPosition, 0.001f);
        Assert.Equal(sidebar.highlightedColor, sidebar.years[0].date!.Color);
        Assert.All(sidebar.years.Skip(1), y => Assert.Equal(sidebar.normalColor, y.date!.Color));
        var thresholds = sidebar.years.Select(y => y.threshold).ToList();
        // Sorting alone would let equal thresholds through; Distinct shortens the expected list
        // then, so the thresholds must fall strictly.
        Assert.Equal(thresholds.OrderByDescending(t => t).Distinct(), thresholds);
    }

    [Fact]
    public void TappingEachYearBringsItsCardUpAndMakesItTheCurrentYear()
    {
        // Goes from the last year to the first because the first is already current: the first tap
        // then has to change something.
        for (var i = sidebar.years.Length - 1; i >= 0; i--)
        {
            var row = sidebar.years[i].date!.GameObject.Parent!;
            rig.Tap(row);
            rig.Host.Step();

            var highlighted = sidebar.years.Select((y, index) => (y, index)).Where(p => p.y.date!.Color == sidebar.highlightedColor).Select(p => p.index);
            Assert.Equal([i], highlighted);
        }
    }

    [Fact]
    public async Task ThePicturesArePaintedInCodeOffTheFrameAndDiffer()
    {
        var slots = rig.Navigator.historyPage!.GetComponentsInChildren<Image>().Where(i => i.Name == "Picture").ToList();
        // The sprites stay null until the pictures are painted, so frames are stepped until the
        // last slot is filled, for at most 20 seconds.
        await rig.Host.StepUntilAsync(() => slots.All(s => s.Sprite is not null), TimeSpan.FromSeconds(20));
        var pictures = slots.Select(i => i.Sprite!.Texture).ToList();

        Assert.Equal(HistoryContent.Entries.Count, pictures.Count);
        // Compares hashes of the pixels, so two separate textures with the same image count as one
        // and fail the test.
        Assert.Equal(pictures.Count, pictures.Select(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels))).Distinct().Count());
    }
}
