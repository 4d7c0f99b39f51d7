using System.Collections;
using Zavod.App.Content;
using Zavod.Engine.Logging;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>
/// The news feed: the newest item in the large card, the rest as cards in the scroll view, ten items per
/// request, the next ten when the reader nears the bottom. Watching the scroll position is off from the
/// moment a page is asked for until 0.5 s after a non-empty page was shown; an empty page ends the feed.
/// A page that could not be fetched because the service was away (no connection, a connection that broke,
/// no answer in time) is asked for again every <see cref="RetrySeconds"/> until it comes, so a kiosk's feed
/// comes back with its service; an answer with an error status, too large, or a body that is no list of
/// news still ends the feed.
/// </summary>
public sealed class MainMenuController : Component
{
    /// <summary>Page size: items per request.</summary>
    public const int newsAmount = 10;

    /// <summary>The next page is asked for when the scroll position is at or below this (1 top, 0 bottom).</summary>
    public const float ScrollThreshold = 0.15f;

    /// <summary>How long after a page was shown the scroll position is watched again.</summary>
    public const float RearmSeconds = 0.5f;

    /// <summary>How long after a page failed for want of the service it is asked for again.</summary>
    public const float RetrySeconds = 2f;

    public NewsArticlePreview mainNewsArticlePreview = null!;
    public ScrollRect newsArticlesScrollView = null!;
    public NewsArticlePreview newsArticlePreviewTemplate = null!;
    public bool mainArticleDisplayed;
    public int currentOffset;
    public bool trackingScrollPosition;

    /// <summary>Loads the tag directory, which the article page needs, then the first page.</summary>
    protected override void Start() => Load(LoadFirstPage);

    protected override void Update()
    {
        if (trackingScrollPosition && newsArticlesScrollView.VerticalNormalizedPosition <= ScrollThreshold)
        {
            trackingScrollPosition = false;
            Load(GetNews);
        }
    }

    /// <summary>Asks for the next page (blocking) and shows it; a failure raises and leaves the offset as it was.</summary>
    public void GetNews()
    {
        var news = GetRequests.GetAllNewsLimit(currentOffset, newsAmount);
        DisplayNews(news);
        currentOffset += newsAmount;
    }

    public void DisplayNews(Content.News[] news)
    {
        if (news.Length == 0)
        {
            return;
        }

        foreach (var item in news)
        {
            if (!mainArticleDisplayed)
            {
                mainNewsArticlePreview.DisplayNewsArticle(item);
                mainArticleDisplayed = true;
            }
            else
            {
                var card = Instantiate(newsArticlePreviewTemplate, NewsWidgets.ContentOf(newsArticlesScrollView));
                card.DisplayNewsArticle(item);
            }
        }

        StartRoutine(RearmTracking());
    }

    private void LoadFirstPage()
    {
        TagsController.GetAllTags();
        GetNews();
    }

    /// <summary>
    /// Runs a blocking load now and, while the service cannot be reached, again every <see cref="RetrySeconds"/>
    /// once a request off the frame thread has reached it; other failures raise.
    /// </summary>
    private void Load(Action load)
    {
        if (!LoadedUnlessAway(load))
        {
            StartRoutine(Retry(load));
        }
    }

    private IEnumerator Retry(Action load)
    {
        while (true)
        {
            yield return new WaitForSeconds(RetrySeconds);

            // The service is reached off the frame thread first: while it is away no retry holds the window up,
            // and once it is back the blocking load finds its connection made instead of making it in a frame.
            var reached = Task.Run(() => GetRequests.Fetch(GetRequests.Fixed(TagsController.allTags)));
            while (!reached.IsCompleted)
            {
                yield return null;
            }

            if (reached.Exception?.InnerException is { } away && IsServiceAway(away))
            {
                LogAway(away);
                continue;
            }

            if (LoadedUnlessAway(load))
            {
                yield break;
            }
        }
    }

    private static bool LoadedUnlessAway(Action load)
    {
        try
        {
            load();
            return true;
        }
        catch (Exception exception) when (IsServiceAway(exception))
        {
            LogAway(exception);
            return false;
        }
    }

    private static void LogAway(Exception exception) =>
        Log.Warning($"The news feed could not reach the content service at {BackendConstants.SCHEME_DOMAIN} ({exception.Message}); asking again in {RetrySeconds} s");

    /// <summary>No connection, a connection that broke, or no answer in time; not an answer the service gave.</summary>
    private static bool IsServiceAway(Exception exception) =>
        exception is TimeoutException or HttpRequestException
        {
            HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.ResponseEnded or HttpRequestError.NameResolutionError,
        };

    private IEnumerator RearmTracking()
    {
        yield return new WaitForSeconds(RearmSeconds);
        trackingScrollPosition = true;
    }
}
