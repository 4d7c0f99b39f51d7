using System.Collections;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Videos;

/// <summary>
/// The video list: every showing of the page loads the next ten videos of the full list (the offset goes on
/// from where it stood), and scrolling near the end loads the next ten, watched again 0.5 s after a
/// non-empty page. A phrase in the search input (blanks count) asks the service's search instead, whose
/// results come without paging. While a full-screen player exists, back does nothing here.
/// </summary>
public sealed class VideoListController : Component, IVideoListPage
{
    /// <summary>The next page is asked for when the scroll position is at or below this (1 top, 0 bottom).</summary>
    public const float ScrollThreshold = 0.15f;

    /// <summary>How long after a non-empty page the scroll position is watched again.</summary>
    public const float RearmSeconds = 0.5f;

    public InputField searchInput = null!;
    public ScrollRect videoList = null!;
    public VideoPreview cardTemplate = null!;
    public int currentOffset;
    public readonly int limit = 10;
    public bool shouldClearOldResults = true;
    public bool trackingScrollPosition;
    public bool searchLimit = true;

    private Transform Cards => videoList.Content ?? videoList.Transform;

    /// <summary>Bound to the search input's end of editing: the list starts again from its first answer.</summary>
    public void InputFinished()
    {
        // Leaving the page while typing also ends the editing; the page asks again when it is shown.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        currentOffset = 0;
        shouldClearOldResults = true;
        GetVideos();
    }

    /// <summary>Called by the navigator's back rule while this page is shown.</summary>
    public void GoBack()
    {
        if (FindObjectOfType<VideoPlayer>() is null)
        {
            MenuNavigator.Instance?.OpenSidebar();
        }
    }

    /// <summary>
    /// A phrase asks the search (a frame routine of this page); an empty input asks the next page of the full
    /// list, blocking, and moves the offset on only once that page was shown. A failure raises to the caller.
    /// </summary>
    public void GetVideos()
    {
        if (searchInput.Text.Length > 0)
        {
            searchLimit = false;
            StartRoutine(PostRequests.PostSearchVideos(searchInput.Text, ProcessResponse, ProcessError));
        }
        else
        {
            searchLimit = true;
            ProcessResponse(GetRequests.GetAllVideosLimit(currentOffset, limit));
            currentOffset += limit;
        }
    }

    public void ProcessResponse(VideoItem[] videos)
    {
        if (shouldClearOldResults)
        {
            Utils.RemoveChildrenFromTransform(Cards);
            shouldClearOldResults = false;
        }

        foreach (var video in videos)
        {
            Instantiate(cardTemplate, Cards).DisplayVideo(video);
        }

        // An empty page ends paging: nothing re-arms the scroll check.
        if (videos.Length > 0)
        {
            StartRoutine(RearmTracking());
        }
    }

    /// <summary>The first answer after the input was finished failing empties the list; the flag stays set.</summary>
    public void ProcessError(long responseCode)
    {
        if (shouldClearOldResults)
        {
            Utils.RemoveChildrenFromTransform(Cards);
        }
    }

    protected override void OnEnable() => GetVideos();

    protected override void Update()
    {
        if (trackingScrollPosition && searchLimit && videoList.VerticalNormalizedPosition <= ScrollThreshold)
        {
            trackingScrollPosition = false;
            GetVideos();
        }
    }

    private IEnumerator RearmTracking()
    {
        yield return new WaitForSeconds(RearmSeconds);
        trackingScrollPosition = true;
    }
}
