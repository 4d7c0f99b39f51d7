using System.Collections;
using Zavod.App.Content;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>
/// The news search by tags: the input holds tag names (each may start with "#"), results come in pages of
/// ten as news cards, the next page when the list nears its end. Requests are never cancelled: an answer
/// is shown whenever it arrives, also a late one of an earlier search.
/// </summary>
public sealed class ArticleSearchController : Component
{
    /// <summary>Page size sent with every request.</summary>
    public const int newsAmount = 10;

    public InputField searchInput = null!;
    public ScrollRect resultList = null!;
    public NewsArticlePreview cardTemplate = null!;
    public int currentOffset;
    public bool shouldClearOldResults = true;
    public bool trackingScrollPosition;

    /// <summary>Called by the navigator after it showed the page.</summary>
    public void SearchByTag(Tag tag)
    {
        searchInput.Text = "#" + tag.name;
        currentOffset = 0;
        shouldClearOldResults = true;
        Search();
    }

    /// <summary>Bound to the input's end of editing.</summary>
    public void InputFinished()
    {
        currentOffset = 0;
        shouldClearOldResults = true;

        // Leaving the page while typing also ends the editing: the search starts afresh when the page is
        // next searched, but its request cannot run as a routine of the hidden page.
        if (IsActiveAndEnabled)
        {
            Search();
        }
    }

    public void ResetSearch()
    {
        currentOffset = 0;
        shouldClearOldResults = true;
    }

    public void Search()
    {
        var ids = TagsController.GetTagIDsFromString(searchInput.Text);
        StartRoutine(PostRequests.PostSearchNewsByTagsLimited(ids, currentOffset, newsAmount, ProcessSearchResponse, ProcessError));
        currentOffset += newsAmount;
    }

    public void ProcessSearchResponse(Content.News[] items)
    {
        if (shouldClearOldResults)
        {
            NewsWidgets.RemoveChildren(NewsWidgets.ContentOf(resultList));
            shouldClearOldResults = false;
        }

        foreach (var item in items)
        {
            var card = Instantiate(cardTemplate, NewsWidgets.ContentOf(resultList));
            card.DisplayNewsArticle(item);
        }

        StartRoutine(RearmTracking());
    }

    /// <summary>The first page of a search failing empties the list; paging stays off until the next search.</summary>
    public void ProcessError(long responseCode)
    {
        if (shouldClearOldResults)
        {
            NewsWidgets.RemoveChildren(NewsWidgets.ContentOf(resultList));
        }
    }

    protected override void Update()
    {
        if (trackingScrollPosition && resultList.VerticalNormalizedPosition <= MainMenuController.ScrollThreshold)
        {
            trackingScrollPosition = false;
            Search();
        }
    }

    private IEnumerator RearmTracking()
    {
        yield return new WaitForSeconds(MainMenuController.RearmSeconds);
        trackingScrollPosition = true;
    }
}
