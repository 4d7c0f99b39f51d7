/*
 * Plays a visitor's session in the menu as nested routines. Run takes the next activity from a
 * fixed rotation, or hands over to Repeat when the run is set to one kind of action, and ends once
 * it has left for the scanner. An activity opens its section through the navigator, reads the
 * filled cards with Items, lets Pick choose one at random and ends early when there is none.
 * Actions go through Step, which logs, acts and then waits a second. MenuNavigator.Instance must
 * be set before an activity starts, which is why Run waits for it first.
 */
using System.Collections;
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Shell;
using Zavod.App.Videos;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.Soak.Bench;

/// <summary>
/// The visitor in the menu: news and articles, a tag's search, photo albums and their big photos, a video
/// full screen, the other pages, and now and then the scanner; about one action a second, through the
/// handlers the buttons and cards are bound to.
/// </summary>
internal sealed class MenuVisit(Random random, Func<ServiceOutage?> outage)
{
    /// <summary>
    /// Static, so the rotation carries on after a trip to the scanner even if the next visit is a
    /// new object.
    /// </summary>
    private static int turn;

    /// <summary>
    /// Looked up at each use rather than kept, so that the steps act on the navigator that is
    /// current at that moment.
    /// </summary>
    private static MenuNavigator Navigator => MenuNavigator.Instance!;

    public IEnumerator Run()
    {
        yield return Wait.Until(() => MenuNavigator.Instance is not null, 10);
        yield return Wait.Seconds(1);
        if (RepeatRun.Options?.Repeat is { } repeat)
        {
            yield return Repeat(repeat);
            yield break;
        }

        while (true)
        {
            // The counter moves on before the activity runs. Turns 0 to 7 give news, search,
            // photos, news, videos, pages, search and the scanner; turn 15 leaves remainder 7,
            // which has no activity, and so is the scanner's again.
            var activity = (turn++ % 8) switch
            {
                0 or 3 => News(),
                1 or 6 => Search(),
                2 => Photos(),
                4 => Videos(),
                5 => Pages(),
                _ => null,
            };
            if (activity is not null)
            {
                yield return activity;
                continue;
            }

            // The scanner waits while the content service is away: the feed's recovery is watched here.
            if (outage() is { Service: Faults.Content })
            {
                // The turn is already spent, so the loop goes straight on to news and the
                // scanner's chance comes eight turns later. That next activity yields, so skipping
                // here cannot spin without giving up the frame.
                continue;
            }

            SoakRun.Action("menu: to the scanner");
            Navigator.GoToAR();
            yield break;
        }
    }

    /// <summary>One kind of action again and again; the scanner's repeat leaves for the AR scene, which comes back.</summary>
    private IEnumerator Repeat(RepeatAction repeat)
    {
        while (true)
        {
            var activity = repeat switch
            {
                RepeatAction.Video => Videos(),
                RepeatAction.Photos => Photos(),
                RepeatAction.Articles or RepeatAction.Outage => News(),
                RepeatAction.Search => Search(),
                RepeatAction.Idle => Wait.Seconds(10),
                _ => null,
            };
            // RepeatAction.Ar has no activity in the switch and ends up here; its cycle is counted
            // by ArVisit before it leaves the scanner.
            if (activity is null)
            {
                SoakRun.Action("menu: to the scanner");
                Navigator.GoToAR();
                yield break;
            }

            yield return activity;

            // An outage's repeat counts the outages recovered, not the articles read between them.
            if (repeat != RepeatAction.Outage)
            {
                // Counted when the activity's routine ends, including a pass that found nothing to
                // open and stopped early.
                RepeatRun.Cycle(repeat.ToString().ToLowerInvariant());
            }
        }
    }

    /// <summary>The filled cards of a list, in order.</summary>
    private static List<T> Items<T>(ScrollRect list, Func<T, bool> filled)
        where T : Component =>
        list.Content is not { } content
            ? []
            : [.. content.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<T>()).OfType<T>().Where(filled)];

    /// <summary>
    /// Cards without an article are dropped, which is what lets the callers use displayedArticle
    /// without a null check.
    /// </summary>
    private static List<NewsArticlePreview> Cards(ScrollRect list) => Items<NewsArticlePreview>(list, c => c.displayedArticle is not null);

    /// <summary>
    /// Being an iterator, it does nothing until the returned routine is run, so a call must be
    /// yielded. The log line comes before the action, so an action that fails or hangs is already
    /// named in the log.
    /// </summary>
    private static IEnumerator Step(string what, Action act)
    {
        SoakRun.Action(what);
        act();
        yield return Wait.Seconds(1);
    }

    /// <summary>
    /// An empty list gives null for the component types used here, and callers test for it before
    /// they act.
    /// </summary>
    private T? Pick<T>(IReadOnlyList<T> items) => items.Count == 0 ? default : items[random.Next(items.Count)];

    private IEnumerator News()
    {
        yield return Step("menu: news", () => Navigator.GoToNews());
        var feed = Navigator.newsPage!.GetComponent<MainMenuController>()!;
        for (var i = 0; i < 2; i++)
        {
            yield return Step("news: scroll", () => feed.newsArticlesScrollView.VerticalNormalizedPosition = (float)random.NextDouble());
        }

        // With an empty feed the activity ends after the two scrolls. Otherwise the article stays
        // open about two seconds, one from Step and one from the extra wait, before going back.
        if (Pick(Cards(feed.newsArticlesScrollView)) is { } card)
        {
            yield return Step($"news: article {card.displayedArticle!.id}", card.OnClick);
            yield return Wait.Seconds(1);
            yield return Step("article: back", () => Navigator.GoBack());
        }
    }

    private IEnumerator Search()
    {
        yield return Step("menu: news", () => Navigator.GoToNews());
        var feed = Navigator.newsPage!.GetComponent<MainMenuController>()!;
        // The search is reached through a tag on an article, so articles with null or empty tags
        // are no use here.
        var withTags = Cards(feed.newsArticlesScrollView).Where(c => c.displayedArticle!.tags is { Length: > 0 }).ToList();
        if (Pick(withTags) is not { } card)
        {
            yield break;
        }

        yield return Step($"news: article {card.displayedArticle!.id}", card.OnClick);
        var article = Navigator.articlePage!;
        if (Pick(article.hashtagsContainer.GameObject.GetComponentsInChildren<Hashtag>().Where(h => h.displayedTag is not null).ToList()) is not { } chip)
        {
            yield return Step("article: back", () => Navigator.GoBack());
            yield break;
        }

        yield return Step($"article: tag {chip.displayedTag!.name}", chip.Click);
        var search = Navigator.articleSearchPage!;
        // The wait gives up after five seconds; with no results the visitor goes back without
        // opening one.
        yield return Wait.Until(() => Cards(search.resultList).Count > 0, 5);
        if (Pick(Cards(search.resultList)) is { } found)
        {
            yield return Step($"search: article {found.displayedArticle!.id}", found.OnClick);
            yield return Wait.Seconds(1);
        }

        // One step back is taken whether or not a result was opened; the next activity goes to its
        // own section and does not depend on the page left showing.
        yield return Step("back", () => Navigator.GoBack());
    }

    private IEnumerator Photos()
    {
        yield return Step("menu: photo albums", () => Navigator.GoToPhotoAlbumsList());
        var list = Navigator.photoAlbumsListPage!.GetComponent<PhotoAlbumsListController>()!;
        // A function and not a list, because the wait has to read the cards anew until some are
        // filled.
        List<PhotoAlbumPreview> Albums() => Items<PhotoAlbumPreview>(list.resultList, a => a.displayedAlbum is not null);
        yield return Wait.Until(() => Albums().Count > 0, 5);
        if (Pick(Albums()) is not { } album)
        {
            yield break;
        }

        yield return Step($"photos: album {album.displayedAlbum!.id}", album.OnClick);
        if (Navigator.photoAlbumPage is not PhotoAlbumController page)
        {
            yield break;
        }

        yield return Wait.Until(() => page.photos.Count > 0, 10);
        // The wait can also end by its ten-second limit, and without this check the random index
        // below would be taken from an empty list.
        if (page.photos.Count == 0)
        {
            yield return Step("album: back", page.GoBack);
            yield break;
        }

        // The index is drawn when the action runs, from the photos loaded by then; the album may
        // still be downloading the others.
        yield return Step("album: big photo", () => page.OpenBigPhoto(page.photos[random.Next(page.photos.Count)]));
        for (var i = 0; i < 3; i++)
        {
            // One step in three, on average, goes backwards.
            yield return Step("big photo: next", random.Next(3) == 0 ? page.PrevPhoto : page.NextPhoto);
        }

        // The big photo is closed before the album is left, undoing the two openings in reverse
        // order.
        yield return Step("big photo: close", page.CloseBigPhoto);
        yield return Step("album: back", page.GoBack);
    }

    private IEnumerator Videos()
    {
        yield return Step("menu: videos", () => Navigator.GoToVideoList());
        var list = Navigator.videoListPage!.GetComponent<VideoListController>()!;
        // Hides the class's own Cards inside this method: that one reads news articles, this one
        // videos.
        List<VideoPreview> Cards() => Items<VideoPreview>(list.videoList, v => v.displayedVideo is not null);
        yield return Wait.Until(() => Cards().Count > 0, 5);
        if (Pick(Cards()) is not { } card)
        {
            yield break;
        }

        yield return Step($"videos: play {card.displayedVideo!.id} full screen", card.OnClick);
        // Goes on after ten seconds even if nothing plays, so a video that fails to start does not
        // hold up the visit.
        yield return Wait.Until(() => Component.FindObjectOfType<VideoPlayer>() is { IsPlaying: true }, 10);
        yield return Wait.Seconds(4);
        // The button is searched for by name under all the scene's root objects, among active
        // ones; if none is found, the activity ends without closing anything.
        var close = SceneManager.ActiveScene.RootObjects.Select(r => r.FindInTree("Close Button", activeOnly: true)).FirstOrDefault(c => c is not null);
        if (close?.GetComponent<Button>() is { } button)
        {
            yield return Step("video: close", button.Press);
        }
    }

    private IEnumerator Pages()
    {
        yield return Step("menu: side menu", () => Navigator.OpenSidebar());
        yield return Step("side menu: history", () =>
        {
            // The side menu is closed in the same action that changes the page, so no pause falls
            // between the two.
            Navigator.CloseSidebar();
            Navigator.GoToHistory();
        });
        yield return Step("menu: factories", () => Navigator.GoToFactories());
        yield return Step("menu: social", () => Navigator.GoToSocialMedia());
        yield return Step("menu: main page", () => Navigator.GoToMainMenu());
    }
}
