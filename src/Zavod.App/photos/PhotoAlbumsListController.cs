using System.Collections;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>
/// The photo album list. With an empty search input it pages through all albums, ten at a time, the next
/// page when the reader nears the end (watching re-armed 0.5 s after a non-empty page); with a phrase in the
/// input it shows the service's phrase search in one answer, without paging. Each enabling of the page
/// fetches again from where it stopped; a new search begins only when the input is finished or reset.
/// </summary>
public sealed class PhotoAlbumsListController : Component
{
    /// <summary>Page size.</summary>
    public const int limit = 10;

    public InputField searchInput = null!;
    public ScrollRect resultList = null!;
    public PhotoAlbumPreview cardTemplate = null!;
    public int currentOffset;
    public bool shouldClearOldResults = true;
    public bool trackingScrollPosition;

    /// <summary>Paging is allowed: set while all albums are listed, cleared while a phrase search is shown.</summary>
    public bool searchLimit = true;

    /// <summary>
    /// A phrase (any text, blanks too) starts the phrase search; an empty input fetches the next page of all
    /// albums, blocking, and advances the offset only once the page was shown. A failed page raises.
    /// </summary>
    public void GetPhotoAlbums()
    {
        var phrase = searchInput.Text;
        if (phrase.Length > 0)
        {
            searchLimit = false;
            StartRoutine(PostRequests.PostSearchPhotoAlbums(phrase, ProcessResponse, ProcessError));
            return;
        }

        searchLimit = true;
        ProcessResponse(GetRequests.GetAllPhotoGalleryLimit(currentOffset, limit));
        currentOffset += limit;
    }

    /// <summary>Bound to the input's end of editing.</summary>
    public void InputFinished()
    {
        // Leaving the page while typing also ends the editing; a fetch then could not run on the hidden page.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        currentOffset = 0;
        shouldClearOldResults = true;
        GetPhotoAlbums();
    }

    public void ResetSearch()
    {
        currentOffset = 0;
        shouldClearOldResults = true;
    }

    public void ProcessResponse(PhotosAlbum[] albums)
    {
        if (shouldClearOldResults)
        {
            NewsWidgets.RemoveChildren(NewsWidgets.ContentOf(resultList));
            shouldClearOldResults = false;
        }

        foreach (var album in albums)
        {
            var card = Instantiate(cardTemplate, NewsWidgets.ContentOf(resultList));
            card.DisplayPhotoAlbum(album);
        }

        if (albums.Length > 0)
        {
            StartRoutine(RearmTracking());
        }
    }

    /// <summary>The first answer of a new search failing empties the list (the flag stays); paging is not re-armed.</summary>
    public void ProcessError(long responseCode)
    {
        if (shouldClearOldResults)
        {
            NewsWidgets.RemoveChildren(NewsWidgets.ContentOf(resultList));
        }
    }

    protected override void OnEnable() => GetPhotoAlbums();

    protected override void Update()
    {
        if (trackingScrollPosition && searchLimit && resultList.VerticalNormalizedPosition <= MainMenuController.ScrollThreshold)
        {
            trackingScrollPosition = false;
            GetPhotoAlbums();
        }
    }

    private IEnumerator RearmTracking()
    {
        yield return new WaitForSeconds(MainMenuController.RearmSeconds);
        trackingScrollPosition = true;
    }
}
