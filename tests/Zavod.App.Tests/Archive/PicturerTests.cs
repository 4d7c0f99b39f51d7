/*
 * Tests the swipeable picture strip in two settings: alone on a canvas, where Build sets the
 * number of pages by hand, and inside a news screen template, where NewsController hands it the
 * pictures. Swipes are drags of the headless host, and the outcome is read from the current page
 * number, the distance the content moved and the log. Build has to run before Swipe, since it
 * creates the host and fills the strip and content fields.
 */
using System.Numerics;
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Scenes;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Archive;

/// <summary>The picture strip alone on a canvas, paged by real finger swipes on the headless host.</summary>
public sealed class PicturerTests : IDisposable
{
    private const string SceneName = "strip rig";
    private HeadlessHost? host;
    private Picturer strip = null!;
    private RectTransform content = null!;

    public void Dispose() => host?.Dispose();

    /// <summary>
    /// L goes one page on and R one back, with pages counted from 1. With three pictures LLRRR runs
    /// 2, 3, 2, 1 and then stays at 1, while an amount of 0 sets no upper limit, so LLLL reaches 5.
    /// U and D do not page at all. The distance scales with the screen: 950.7 * 720 / 1080 = 633.8.
    /// </summary>
    [Theory]
    [InlineData(1080, 950.7f, 3, "LLL", 3, -2)]
    [InlineData(1080, 950.7f, 3, "R", 1, 0)]
    [InlineData(1080, 950.7f, 3, "RLR", 1, 0)]
    [InlineData(1080, 950.7f, 3, "LLRRR", 1, 0)]
    [InlineData(1080, 950.7f, 0, "LLLL", 5, -4)]
    [InlineData(1080, 950.7f, 3, "UD", 1, 0)]
    [InlineData(720, 633.8f, 3, "L", 2, -1)]
    [InlineData(720, 633.8f, 3, "LLR", 2, -1)]
    public void SwipesPageTheStripWithinItsLimits(int width, float pageMove, int amount, string swipes, int page, int pagesMoved)
    {
        Build(width, amount);
        // Positions are compared with this start, so the test does not depend on where the layout
        // places the strip.
        var start = content.Transform.Position.X;

        foreach (var swipe in swipes)
        {
            Swipe(width, swipe);

            // A page move takes 0.6 s.
            host!.Step(40);
        }

        Assert.Equal(page, strip.currentPicture);
        Assert.Equal(pagesMoved * pageMove, content.Transform.Position.X - start, 0.05f);
    }

    [Fact]
    public void EachSwipeIsLoggedNormalizedAndFastSwipesAddUp()
    {
        Build(1080, 3);
        var start = content.Transform.Position.X;

        // The second swipe comes without waiting for the first move to end. The content must still
        // land two whole pages away, so the rest of the interrupted move may not be lost.
        Swipe(1080, 'L');
        Swipe(1080, 'L');
        host!.Step(40);

        Assert.Equal(-2 * 950.7f, content.Transform.Position.X - start, 0.05f);
        Assert.Equal(2, host.LogEntries.Count(e => e.Message.StartsWith("normalized x = -", StringComparison.Ordinal)));
        Assert.Equal(2, host.LogEntries.Count(e => e.Message.StartsWith("normalized y = ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADestroyedStripNoLongerFollowsSwipes()
    {
        Build(1080, 3);
        EngineObject.Destroy(strip.GameObject);
        // The step lets the destruction take effect before the swipe. After that, a missing log
        // line is the sign that the strip no longer listens.
        host!.Step();

        Swipe(1080, 'L');

        Assert.DoesNotContain(host.LogEntries, e => e.Message.StartsWith("normalized", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both orders of adding the components are tried, because the controller has to deliver the
    /// pictures before the strip starts, whichever of the two was added first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNewsScreenFillsTheStripBeforeItStartsWhicheverComponentCameFirst(bool stripFirst)
    {
        host = new HeadlessHost(1080, 1920);
        GameObject template = null!;
        SceneManager.Register(SceneName, _ => template = NewsScreenTemplate(stripFirst));
        host.LoadScene(SceneName);
        var news = new Zavod.App.Content.News { id = 1, name = "Новость", text = "<p>Текст</p>", otherPics = ["https://127.0.0.1:9/a.jpg", "https://127.0.0.1:9/b.jpg", "https://127.0.0.1:9/c.jpg"] };

        var screen = EngineObject.Instantiate(template);
        // The news is assigned before the first frame is stepped, so the controller finds it when
        // it begins its work.
        screen.GetComponent<NewsController>()!.news = news;
        host.Step(3);

        var picturer = screen.GetComponent<Picturer>()!;
        Assert.Equal(news.otherPics, picturer.pictures);
        Assert.Equal(3, picturer.picturesAmount);
        // One cell per address is expected whether or not its picture can be loaded.
        Assert.Equal(3, picturer.content!.GameObject.Children.Count);
    }

    private static GameObject NewsScreenTemplate(bool stripFirst)
    {
        var root = GameObject.CreateTemplate("News Screen");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var strip = UiFactory.CreateRect("Strip", root.Transform);
        strip.SizeDelta = new Vector2(950.7f, 713);
        var cell = GameObject.CreateTemplate("Cell");
        cell.AddComponent<RectTransform>();
        cell.AddComponent<Image>();
        Picturer AddStrip()
        {
            var picturer = root.AddComponent<Picturer>(p =>
            {
                p.content = strip;
                p.otherPicsRef = cell;
            });
            // Disabled in the template, so the strip does not begin by itself before it has been
            // given its pictures.
            picturer.Enabled = false;
            return picturer;
        }

        // AddStrip runs exactly once: here, ahead of the controller, when stripFirst is true, and
        // otherwise through the ?? after the controller has been added.
        var first = stripFirst ? AddStrip() : null;
        var controller = root.AddComponent<NewsController>();
        controller.picturer = first ?? AddStrip();
        return root;
    }

    private void Build(int width, int amount)
    {
        // Keeps the 16:9 portrait shape: 1080 gives 1920 and 720 gives 1280.
        host = new HeadlessHost(width, width * 16 / 9);
        SceneManager.Register(SceneName, _ =>
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            var viewport = UiFactory.CreateRect("Viewport", canvas.Transform);
            viewport.SizeDelta = new Vector2(950.7f, 713);
            content = UiFactory.CreateRect("Strip", viewport);
            content.SizeDelta = new Vector2(950.7f, 713);
            // No pictures and no cell template are set, so the paging limit comes from
            // picturesAmount alone.
            strip = canvas.GameObject.AddComponent<Picturer>(p =>
            {
                p.content = content;
                p.picturesAmount = amount;
            });
        });
        host.LoadScene(SceneName);
        host.Step(2);
    }

    /// <summary>A quick flick across the middle of the screen: Left, Right, Up or Down.</summary>
    private void Swipe(int width, char direction)
    {
        // The height is width * 16 / 9, so half of it is width * 8 / 9. A width of 1080 gives the
        // centre (540, 960) and a reach of 360.
        var centre = new Vector2(width / 2f, width * 8 / 9f);
        var reach = width / 3f;
        // Up and down also drift to the right by a fifth of the reach, 72 against 360 at full
        // width, so the strip has to tell a mostly vertical swipe from a sideways one. Any letter
        // other than L, R and U counts as down.
        var to = direction switch
        {
            'L' => centre - new Vector2(reach, 0),
            'R' => centre + new Vector2(reach, 0),
            'U' => centre + new Vector2(reach * 0.2f, reach),
            _ => centre - new Vector2(-reach * 0.2f, reach),
        };
        host!.Drag(centre, to, frames: 6);
    }
}
